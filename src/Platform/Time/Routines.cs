/*
 * Runs iterators step by step on behalf of behaviours, each tracked by a handle that holds its
 * stack of nested routines and its current wait. Starting a routine advances it at once until it
 * yields a wait, which files the handle in one of three lists: frame, fixed step or end of frame.
 * Each phase then runs its own list, takes out the handles that are due and advances them, which
 * files them again or ends them. Stopping only marks a handle finished; its list entry is dropped
 * when that list is next run, and until then its filed flag bars reuse.
 */
using System.Collections;

namespace Marshfowl.Platform;

/// <summary>Handle of a running routine; also a wait: yielding it waits until it finishes.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour? owner;
    // The routine running now, and below it the ones that yielded it: most routines nest
    // nothing, so the stack under the top is made only for one that does.
    IEnumerator? top;
    Stack<IEnumerator>? below;
    internal WaitKind kind;
    /// <summary>
    /// Game time or unscaled time, depending on kind; the other kinds of wait do not read it.
    /// </summary>
    internal double wakeAt;
    internal int readyFrame;
    internal long readyFixedStep;
    internal Coroutine? waitingOn;
    internal CustomYieldInstruction? custom;
    /// <summary>In one of the scheduler's lists of waits (a stopped routine stays there until that list is next run).</summary>
    internal bool filed;

    public bool IsFinished { get; internal set; }

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        this.owner = owner;
        top = routine;
    }

    internal IEnumerator? Top => top;

    internal void Push(IEnumerator routine)
    {
        if (top is not null) (below ??= new Stack<IEnumerator>(2)).Push(top);
        top = routine;
    }

    /// <summary>
    /// With nothing below, the top becomes null, which Advance takes as the end of the whole
    /// routine.
    /// </summary>
    internal void Pop() => top = below is { Count: > 0 } ? below.Pop() : null;

    internal void ClearRoutines()
    {
        top = null;
        below?.Clear();
    }

    /// <summary>
    /// Expects a finished handle that is in no list. The kind and ready fields keep old values,
    /// since File sets those a wait needs before the handle is filed again.
    /// </summary>
    internal void Restart(IEnumerator routine)
    {
        ClearRoutines();
        top = routine;
        waitingOn = null;
        custom = null;
        IsFinished = false;
    }

    internal enum WaitKind { NextFrame, GameTime, RealTime, FixedStep, EndOfFrame, Custom, Routine }
}

/// <summary>Runs iterator routines on the main thread, resumed in the phases of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    // Room from the start for the routines a scene runs at once (landings, prompts, waves).
    readonly List<Coroutine> frameWaiters = new(64);
    readonly List<Coroutine> fixedWaiters = new(64);
    readonly List<Coroutine> endOfFrameWaiters = new(16);
    /// <summary>
    /// Shared by the three phases and cleared by each Run, so one Run must end before another
    /// begins.
    /// </summary>
    readonly List<Coroutine> scratch = new(64);

    internal RoutineScheduler(World world) => this.world = world;

    public int RunningCount => frameWaiters.Count + fixedWaiters.Count + endOfFrameWaiters.Count;

    /// <summary>
    /// The first step runs inside this call, so the returned handle may already be finished.
    /// </summary>
    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Coroutine co;
        if (routine is RepeatableRoutine again)
        {
            // A finished run's handle serves the next one; a run still going keeps its own.
            if (again.handle is { IsFinished: true, filed: false } last && last.owner == owner)
            {
                // The handle must be unfiled here: one still listed from a stopped run would look
                // alive again in that list and could be filed twice. A handle made by PrepareFor
                // is finished and unfiled, so the same owner's first start also comes this way.
                last.Restart(routine);
                co = last;
            }
            else
            {
                if (again.handle is { IsFinished: false } running) Finish(running);
                co = again.handle = new Coroutine(owner, routine);
            }
            // Must come before Advance, which calls MoveNext straight away.
            again.Begin();
        }
        else co = new Coroutine(owner, routine);
        // A null owner skips this check. A refused start returns a finished handle that was not
        // filed, so a routine yielding it goes on in the next frame.
        if (owner is not null && (owner.destroyed || !owner.gameObject.activeInHierarchy))
        {
            Log.Error($"Coroutine couldn't be started because the the game object '{owner.name}' is inactive!");
            co.IsFinished = true;
            return co;
        }
        Advance(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null || co.IsFinished) return;
        Finish(co);
    }

    public void StopAll(Behaviour owner)
    {
        StopWhere(frameWaiters, owner);
        StopWhere(fixedWaiters, owner);
        StopWhere(endOfFrameWaiters, owner);
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b) StopAll(b);
    }

    /// <summary>
    /// Marks handles without removing them, so the list can be enumerated here. The cast to object
    /// makes the owner test a plain reference comparison.
    /// </summary>
    void StopWhere(List<Coroutine> list, Behaviour owner)
    {
        foreach (var co in list)
            if (co.owner == (object)owner && !co.IsFinished) Finish(co);
    }

    /// <summary>
    /// Leaves filed alone, because the handle may still sit in a list; whoever takes it out resets
    /// the flag.
    /// </summary>
    void Finish(Coroutine co)
    {
        co.IsFinished = true;
        co.ClearRoutines();
        co.custom = null;
        co.waitingOn = null;
    }

    /// <summary>Runs the routine until it yields a wait (or ends) and files it under that wait.</summary>
    void Advance(Coroutine co)
    {
        // Nesting costs no frame: when A yields B, B is pushed and stepped in the next turn of
        // this loop, and when B ends, A is stepped again at once.
        while (!co.IsFinished)
        {
            var top = co.Top;
            if (top is null) { co.IsFinished = true; return; }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {co.owner?.GetType().Name ?? "engine"} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                // An exception in a nested routine ends the routines that yielded it too, as the
                // whole stack is cleared.
                Finish(co);
                return;
            }
            // Checked before the result is used, otherwise a routine that stopped itself would be
            // filed again.
            if (co.IsFinished) return; // stopped from inside
            if (!moved)
            {
                co.Pop();
                continue;
            }
            if (File(co, top.Current)) return;
        }
    }

    /// <summary>Files the routine under its wait. False when the yielded value continues at once (nested routine).</summary>
    bool File(Coroutine co, object? yielded)
    {
        var clock = world.Clock;
        co.custom = null;
        co.waitingOn = null;
        switch (yielded)
        {
            case IEnumerator nested:
                co.Push(nested);
                return false;
            case WaitForSeconds w:
                // At time 2.0 a wait of 0.5 gives 2.5. Even a wait of 0 lasts until the next
                // frame, through readyFrame.
                co.wakeAt = clock.Time + w.Seconds;
                return WaitFrames(co, Coroutine.WaitKind.GameTime);
            case WaitForSecondsRealtime r:
                co.wakeAt = clock.UnscaledTime + r.Seconds;
                return WaitFrames(co, Coroutine.WaitKind.RealTime);
            case WaitForFixedUpdate:
                co.kind = Coroutine.WaitKind.FixedStep;
                // Yielded when the count is 7, it is due at step 8, so a routine resumed in a step
                // cannot run twice in it.
                co.readyFixedStep = clock.FixedStepCount + 1;
                co.filed = true;
                fixedWaiters.Add(co);
                return true;
            case WaitForEndOfFrame:
                co.kind = Coroutine.WaitKind.EndOfFrame;
                // Yielded in frame 10 before the end-of-frame phase, it resumes in frame 10;
                // yielded during that phase, in frame 11.
                co.readyFrame = world.InEndOfFramePhase ? clock.FrameCount + 1 : clock.FrameCount;
                co.filed = true;
                endOfFrameWaiters.Add(co);
                return true;
            case CustomYieldInstruction c:
                co.custom = c;
                return WaitFrames(co, Coroutine.WaitKind.Custom);
            case Coroutine other:
                co.waitingOn = other;
                return WaitFrames(co, Coroutine.WaitKind.Routine);
            default:
                // Null and any value not matched above wait one frame.
                return WaitFrames(co, Coroutine.WaitKind.NextFrame);
        }
    }

    /// <summary>Files a wait that is checked in the frame phase, from the next frame on.</summary>
    bool WaitFrames(Coroutine co, Coroutine.WaitKind kind)
    {
        co.kind = kind;
        co.readyFrame = world.Clock.FrameCount + 1;
        co.filed = true;
        frameWaiters.Add(co);
        return true;
    }

    bool IsDue(Coroutine co)
    {
        var clock = world.Clock;
        // Tested first, so KeepWaiting is not asked before the frame after the yield.
        if (clock.FrameCount < co.readyFrame) return false;
        // The 1e-9 lets a time that falls just short through rounding still count. A stopped
        // routine is finished too, so whatever waits on it is released.
        return co.kind switch
        {
            Coroutine.WaitKind.GameTime => clock.FrameTime + 1e-9 >= co.wakeAt,
            Coroutine.WaitKind.RealTime => clock.UnscaledTime + 1e-9 >= co.wakeAt,
            Coroutine.WaitKind.Custom => !co.custom!.KeepWaiting,
            Coroutine.WaitKind.Routine => co.waitingOn!.IsFinished,
            _ => true,
        };
    }

    internal void RunFrameWaiters() => Run(frameWaiters, Phase.Frame);
    internal void RunFixedWaiters() => Run(fixedWaiters, Phase.Fixed);
    internal void RunEndOfFrameWaiters() => Run(endOfFrameWaiters, Phase.EndOfFrame);

    enum Phase { Frame, Fixed, EndOfFrame }

    bool IsDue(Coroutine co, Phase phase) => phase switch
    {
        Phase.Fixed => world.Clock.FixedStepCount >= co.readyFixedStep,
        Phase.EndOfFrame => world.Clock.FrameCount >= co.readyFrame,
        _ => IsDue(co),
    };

    /// <summary>
    /// Sorts the list first and advances afterwards, because resumed routines may file new waits in
    /// this same list. With A waiting, B stopped and C due, A moves to slot 0, B is dropped, C goes
    /// to scratch and the list ends as just A.
    /// </summary>
    void Run(List<Coroutine> list, Phase phase)
    {
        if (list.Count == 0) return;
        scratch.Clear();
        int kept = 0;
        // Fixed before the loop, since a KeepWaiting call may start routines that append to this
        // list.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var co = list[i];
            if (co.IsFinished) { co.filed = false; continue; }
            bool isDue;
            try { isDue = IsDue(co, phase); }
            catch (Exception e)
            {
                Log.Error($"Routine wait failed: {e.GetType().Name}: {e.Message}");
                Finish(co);
                co.filed = false;
                continue;
            }
            if (isDue)
            {
                // Reset before the routine is advanced, as Advance may file it again.
                co.filed = false;
                scratch.Add(co);
            }
            else list[kept++] = co;
        }
        // Waits filed while this phase ran stay for later phases.
        for (int i = count; i < list.Count; i++) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
        for (int i = 0; i < scratch.Count; i++)
        {
            var co = scratch[i];
            // A routine resumed earlier in this loop may have stopped this one.
            if (co.IsFinished) continue;
            Advance(co);
        }
        scratch.Clear();
    }

    internal void Clear()
    {
        // The lists are emptied here without Run, so filed must be reset by hand for a repeatable
        // routine's handle to be reusable.
        foreach (var co in frameWaiters) { Finish(co); co.filed = false; }
        foreach (var co in fixedWaiters) { Finish(co); co.filed = false; }
        foreach (var co in endOfFrameWaiters) { Finish(co); co.filed = false; }
        frameWaiters.Clear();
        fixedWaiters.Clear();
        endOfFrameWaiters.Clear();
    }
}
