namespace Marshfowl.Platform.Tween;

/// <summary>
/// A value animated over time. Tweens run in game time (stopped while the time scale is 0)
/// unless set to unscaled time; each frame advances them before the behaviours' Update.
/// A tween starts on the frame after it is made and takes its start value then. A tween whose
/// target object has been destroyed is killed without a word.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal double elapsed;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = Easing.BackOvershoot;
    internal bool unscaled;
    internal object? target;
    internal Sequence? parent;
    internal bool started;
    Action? onComplete;
    Action? onKill;

    public float Duration => duration;
    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public object? Target => target;
    public double Elapsed => elapsed;

    protected Tween(float duration)
    {
        this.duration = Math.Max(0f, duration);
    }

    internal void SetEaseCore(Ease e, float s) { ease = e; overshoot = s; }
    internal void SetUpdateCore(bool isIndependent) => unscaled = isIndependent;
    internal void SetDelayCore(float d) => delay = Math.Max(0f, d);
    internal void AddOnComplete(Action a) => onComplete += a;
    internal void AddOnKill(Action a) => onKill += a;
    internal void SetTargetCore(object? t) => target = t;

    internal float FullDuration => delay + duration;

    /// <summary>Takes the start values (first time the tween's time is reached).</summary>
    internal abstract void Begin();
    /// <summary>Shows the tween at a position in [0, duration].</summary>
    internal abstract void Goto(float position);

    internal bool TargetGone => target is EngineObject eo && !eo;

    /// <summary>Advances by a frame's time; true when the tween is done (completed or killed).</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return true;
        if (TargetGone) { KillSilently(); return true; }
        elapsed += dt;
        double position = elapsed - delay;
        if (position < 0) return false;
        if (!started) { started = true; Begin(); }
        if (!IsActive) return true;
        if (position + 1e-6 >= duration) { Finish(); return true; }
        Goto((float)position);
        return !IsActive;
    }

    void Finish()
    {
        if (!started) { started = true; Begin(); }
        Goto(duration);
        IsComplete = true;
        IsActive = false;
        Call(onComplete);
        Call(onKill);
    }

    void KillSilently()
    {
        IsActive = false;
        Call(onKill);
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to its end first (and calls its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (parent is not null) { Log.Warning("Tween: a tween inside a sequence is killed with its sequence."); return; }
        if (complete && !TargetGone) Finish();
        else KillSilently();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    static void Call(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // Used by sequences for the tweens they hold.
    internal void NestedBegin() { if (!started) { started = true; Begin(); } }
    internal void NestedGoto(float position) => Goto(Math.Clamp(position, 0f, duration));
    internal void NestedComplete()
    {
        if (IsComplete) return;
        NestedBegin();
        Goto(duration);
        IsComplete = true;
        IsActive = false;
        Call(onComplete);
    }

    protected float Eased(float position) =>
        duration <= 0f ? 1f : Easing.Evaluate(ease, Math.Clamp(position / duration, 0f, 1f), overshoot);
}

/// <summary>Moves one value from where it is when the tween starts to an end value.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T start;
    public T EndValue { get; }

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        EndValue = end;
    }

    internal override void Begin() => start = getter();

    internal override void Goto(float position)
    {
        if (TargetGone) return;
        setter(position >= duration ? EndValue : lerp(start, EndValue, Eased(position)));
    }
}

/// <summary>Tweens, waits and callbacks laid out on one timeline.</summary>
public sealed class Sequence : Tween
{
    readonly record struct Item(float Start, Tween? Tween, Action? Callback);

    readonly List<Item> items = new();
    readonly List<bool> done = new();
    float lastStart;

    internal Sequence() : base(0f) => ease = Ease.Linear;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween t) => Insert(duration, t, moveLastStart: true);

    /// <summary>Adds a tween that starts with the last one appended (or the last wait).</summary>
    public Sequence Join(Tween t) => Insert(lastStart, t, moveLastStart: false);

    /// <summary>Adds a tween at a time of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween t) => Insert(Math.Max(0f, atPosition), t, moveLastStart: false);

    public Sequence AppendInterval(float seconds)
    {
        lastStart = duration;
        duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lastStart = duration;
        items.Add(new Item(duration, null, callback));
        done.Add(false);
        return this;
    }

    Sequence Insert(float at, Tween t, bool moveLastStart)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.parent is not null || t.started || t == this) throw new InvalidOperationException("A tween can join one sequence, before it has started.");
        t.parent = this;
        TweenRunner.Detach(t);
        if (moveLastStart) lastStart = at;
        items.Add(new Item(at + t.delay, t, null));
        done.Add(false);
        duration = Math.Max(duration, at + t.FullDuration);
        return this;
    }

    internal override void Begin() { }

    internal override void Goto(float position)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (done[i]) continue;
            var it = items[i];
            if (position + 1e-6f < it.Start) continue;
            if (it.Callback is not null)
            {
                done[i] = true;
                try { it.Callback(); }
                catch (Exception e) { Log.Error($"Tween callback failed: {e.GetType().Name}: {e.Message}"); }
                continue;
            }
            var tw = it.Tween!;
            if (tw.TargetGone) { done[i] = true; continue; }
            float local = position - it.Start;
            tw.NestedBegin();
            if (local + 1e-6f >= tw.duration) { done[i] = true; tw.NestedComplete(); }
            else tw.NestedGoto(local);
        }
    }
}

/// <summary>Advances the tweens of one world at the start of every frame.</summary>
internal sealed class TweenRunner
{
    static readonly PerWorld<TweenRunner> runners = new(static w => new TweenRunner(w));
    readonly World world;
    readonly List<Tween> active = new(64);
    readonly List<Tween> added = new(16);

    public static TweenRunner For(World w) => runners.For(w);

    TweenRunner(World world)
    {
        this.world = world;
        world.FrameStarted += static w => For(w).Tick();
    }

    public int Count => active.Count + added.Count;

    public void Add(Tween t) => added.Add(t);

    public static void Detach(Tween t)
    {
        if (!World.HasCurrent) return;
        var r = For(World.Current);
        r.added.Remove(t);
        r.active.Remove(t);
    }

    void Tick()
    {
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }
        if (active.Count == 0) return;
        var clock = world.Clock;
        double scaled = clock.DeltaTime, real = clock.UnscaledDeltaTime;
        int k = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            bool finished = t.parent is not null || t.Advance(t.unscaled ? real : scaled);
            if (!finished) active[k++] = t;
        }
        active.RemoveRange(k, active.Count - k);
    }

    public void Kill(object target, bool complete)
    {
        foreach (var t in active.ToArray()) if (Equals(t.target, target)) t.Kill(complete);
        foreach (var t in added.ToArray()) if (Equals(t.target, target)) { t.Kill(complete); added.Remove(t); }
    }

    public void KillAll()
    {
        foreach (var t in active.ToArray()) t.Kill();
        foreach (var t in added.ToArray()) t.Kill();
        added.Clear();
    }
}
