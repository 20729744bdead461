using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform;

/// <summary>
/// One running game: clocks, loaded scenes, behaviours, routines, invokes and physics.
/// Stepped frame by frame by a host (the window, or a headless loop in tests and tools).
/// </summary>
public sealed class World
{
    // One per async flow, not per process: tests running side by side each have their own world,
    // and the tasks a flow starts (the window's launch worker) see the world it made.
    static readonly AsyncLocal<World?> current = new();

    /// <summary>The world that game code talks to through the static facades.</summary>
    public static World Current
    {
        get => current.Value ?? throw new InvalidOperationException("No world is running. Create one with new World().");
        private set => current.Value = value;
    }

    public static bool HasCurrent => current.Value is not null;

    internal static World? CurrentOrNull => current.Value;

    // Change counters of this world's scene (see SceneChanges, Transform.hierarchyVersion).
    internal int structureChanges, layoutChanges, hierarchyVersion;

    // ----- what the world owns beyond the engine's core (see PerWorld) -----

    static int slotCount;
    internal readonly SlotTable slots = new();

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    public GameClock Clock { get; } = new();
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public PhysicsWorld Physics { get; }
    public Input.InputState Input { get; } = new();

    /// <summary>Called once per frame between LateUpdate and the end-of-frame routines.</summary>
    public event Action<World>? Render;
    /// <summary>
    /// Whether the frames are drawn (a window shows them). Headless, work that only changes how
    /// things look (wing beats) is skipped.
    /// </summary>
    public bool Presents
    {
        get => presents;
        set
        {
            // Animators idle while nothing is drawn sleep; once frames are drawn, their poses must run.
            if (value && !presents) WakeAllLate();
            presents = value;
        }
    }
    bool presents;

    /// <summary>Game seconds of the late-update phases run so far (summed as the animators sum them): sleeping animators reckon their clip time from it.</summary>
    internal double LateClock { get; private set; }

    internal void SleepLate(Behaviour b) => lateList.Sleep(b);

    // Behaviours passed over in the physics step's walk until a game time: the earliest first.
    readonly PriorityQueue<(Behaviour b, int stamp), double> fixedWakes = new(64);

    internal void SleepFixedUntil(Behaviour b, double time)
    {
        if (b.listSlots[1] < 0) return;
        b.fixedSleepStamp++;
        fixedList.Sleep(b);
        fixedWakes.Enqueue((b, b.fixedSleepStamp), time);
    }

    internal void WakeFixed(Behaviour b)
    {
        b.fixedSleepStamp++;
        fixedList.Wake(b);
    }

    void WakeDueFixed()
    {
        double now = Clock.Time;
        while (fixedWakes.TryPeek(out var e, out double at) && at < now)
        {
            fixedWakes.Dequeue();
            // A sleep since replaced or ended by a wake is passed over.
            if (e.b.fixedSleepStamp == e.stamp) fixedList.Wake(e.b);
        }
    }
    internal void WakeLate(Behaviour b) => lateList.Wake(b);
    internal void WakeAllLate() => lateList.WakeAll();
    /// <summary>Called at the start of every frame, before anything else runs (backends feed input here).</summary>
    public event Action<World>? FrameStarted;
    /// <summary>Called once the frame's input is in, before any behaviour runs (the front window takes its keys here).</summary>
    public event Action<World>? InputRead;

    /// <summary>Exceptions thrown by hooks; they are logged and the frame goes on.</summary>
    public List<Exception> HookExceptions { get; } = new();

    /// <summary>Set by hosts that should stop, e.g. after a quit request.</summary>
    public bool QuitRequested { get; private set; }

    internal bool InEndOfFramePhase { get; private set; }

    readonly HookList updateList = new(0);
    readonly HookList fixedList = new(1);
    readonly HookList lateList = new(2);
    readonly List<Behaviour> pendingStarts = new();
    readonly List<Behaviour> startScratch = new();
    readonly List<(EngineObject obj, double at)> destroyQueue = new();
    readonly List<GameObject> pendingActivation = new();
    int constructionDepth;


    public World()
    {
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Physics = new PhysicsWorld(this);
        current.Value?.Shutdown();
        Current = this;
    }

    /// <summary>
    /// Ends this world: every object it holds reads as destroyed from now on (no hooks run),
    /// so statics that cached them from an earlier run see none.
    /// </summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.AllScenes())
            foreach (var root in scene.rootTransforms.ToArray()) MarkDestroyed(root);
        Routines.Clear();
        Invokes.Clear();
        if (current.Value == this) current.Value = null;
    }

    static void MarkDestroyed(Transform t)
    {
        foreach (var c in t.children) MarkDestroyed(c);
        foreach (var c in t.gameObject.components) c.destroyed = true;
        t.gameObject.destroyed = true;
    }

    /// <summary>Makes this world the current one (hosts with several worlds, tests).</summary>
    public void MakeCurrent() => Current = this;

    public void RequestQuit() => QuitRequested = true;

    // ===================== the frame =====================

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(double unscaledDelta)
    {
        Current = this;
        Clock.BeginFrame(unscaledDelta);
        FrameStarted?.Invoke(this);
        Input.BeginFrame(Clock.UnscaledDeltaTime);
        InputRead?.Invoke(this);

        RunPendingStarts();
        int guard = 0;
        while (Clock.NextFixedStepDue() && guard++ < 1000)
        {
            Clock.EnterFixedStep();
            try
            {
                Physics.Glide((float)Clock.FixedDeltaTime);
                WakeDueFixed();
                fixedList.Walk();
                Routines.RunFixedWaiters();
                Physics.Step((float)Clock.FixedDeltaTime);
            }
            finally { Clock.ExitFixedStep(); }
        }

        RunPendingStarts();
        updateList.Walk();
        Routines.RunFrameWaiters();
        Invokes.Run();
        lateList.Walk();
        LateClock += (float)Clock.DeltaTime;

        try { Render?.Invoke(this); }
        catch (Exception e) { ReportHookException(null, e); }

        InEndOfFramePhase = true;
        try { Routines.RunEndOfFrameWaiters(); }
        finally { InEndOfFramePhase = false; }

        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
        Input.EndFrame();
    }

    /// <summary>Runs frames of a fixed length until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, double frame = 1.0 / 60.0)
    {
        long frames = (long)Math.Ceiling(seconds / frame - 1e-9);
        for (long i = 0; i < frames; i++) Step(frame);
    }

    void RunPendingStarts()
    {
        int guard = 0;
        while (pendingStarts.Count > 0 && guard++ < 100)
        {
            startScratch.Clear();
            startScratch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var b in startScratch)
            {
                b.startQueued = false;
                if (b.destroyed || b.startCalled || !b.enabledRegistered) continue;
                b.startCalled = true;
                try { b.Start(); }
                catch (Exception e) { ReportHookException(b, e); }
            }
        }
        startScratch.Clear();
    }

    internal static void ReportHookException(Behaviour? b, Exception e)
    {
        current.Value?.HookExceptions.Add(e);
        Log.Error($"{(b is null ? "Engine" : b.GetType().Name)}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    static void Call(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { ReportHookException(b, e); }
    }

    // ===================== construction =====================

    /// <summary>
    /// While the returned scope is open, new objects and components are built without running
    /// their hooks; closing it wakes them in hierarchy order, as a loaded scene would.
    /// </summary>
    public IDisposable Construct()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    sealed class ConstructionScope(World world) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            world.EndConstruction();
        }
    }

    void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        int guard = 0;
        while (pendingActivation.Count > 0 && guard++ < 100)
        {
            var batch = pendingActivation.ToArray();
            pendingActivation.Clear();
            foreach (var go in batch) WakeSubtree(go);
        }
    }

    internal bool IsConstructing => constructionDepth > 0;

    internal void OnNewObject(GameObject go)
    {
        if (constructionDepth > 0) pendingActivation.Add(go);
    }

    // ===================== activation =====================

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.hooks = HookDiscovery.For(b.GetType());
        var go = b.gameObject;
        if (!go.activeInHierarchy) return;
        if (constructionDepth > 0) { pendingActivation.Add(go); return; }
        WakeBehaviour(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            if (constructionDepth > 0 && !b.awakeCalled) { pendingActivation.Add(b.gameObject); return; }
            WakeBehaviour(b);
        }
        else DisableBehaviour(b);
    }

    /// <summary>Recomputes active-in-hierarchy for the subtree and runs the hooks that follow.</summary>
    internal void RefreshActivation(GameObject go)
    {
        var parent = go.transform.parent;
        bool parentActive = parent is null ? go.scene is not null : parent.gameObject.activeInHierarchyCached;
        ApplyActivation(go, parentActive);
    }

    void ApplyActivation(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf && !go.destroyed && go.scene is not null;
        bool was = go.activeInHierarchyCached;
        if (now == was)
        {
            return;
        }
        go.activeInHierarchyCached = now;
        SceneChanges.structure++;
        if (now)
        {
            if (constructionDepth > 0) pendingActivation.Add(go);
            else WakeComponents(go);
            // The hooks may change the children: the walk goes over the children as they were.
            int start = childScratch.Count;
            childScratch.AddRange(go.transform.children);
            for (int i = start; i < childScratch.Count; i++) ApplyActivation(childScratch[i].gameObject, go.activeInHierarchyCached);
            childScratch.RemoveRange(start, childScratch.Count - start);
        }
        else
        {
            int start = childScratch.Count;
            childScratch.AddRange(go.transform.children);
            for (int i = start; i < childScratch.Count; i++) ApplyActivation(childScratch[i].gameObject, false);
            childScratch.RemoveRange(start, childScratch.Count - start);
            DisableComponents(go);
            Routines.StopAllOf(go);
        }
    }

    void WakeSubtree(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        WakeComponents(go);
        int start = childScratch.Count;
        childScratch.AddRange(go.transform.children);
        for (int i = start; i < childScratch.Count; i++) WakeSubtree(childScratch[i].gameObject);
        childScratch.RemoveRange(start, childScratch.Count - start);
    }

    /// <summary>
    /// Children as they were when a walk over them began, one run per walk on top of the runs
    /// of the walks it is inside (the hooks it calls may start walks of their own).
    /// </summary>
    readonly List<Transform> childScratch = new();

    void WakeComponents(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (!go.activeInHierarchy) return;
            if (list[i] is Behaviour b) WakeBehaviour(b);
        }
    }

    void WakeBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        if (!b.awakeCalled)
        {
            b.awakeCalled = true;
            Counted(b, +1);
            Call(b, static x => x.Awake());
        }
        if (b.destroyed || !b.enabled || b.enabledRegistered || !b.gameObject.activeInHierarchy) return;
        b.enabledRegistered = true;
        if ((b.hooks & HookMask.Update) != 0) updateList.Add(b);
        if ((b.hooks & HookMask.FixedUpdate) != 0) fixedList.Add(b);
        if ((b.hooks & HookMask.LateUpdate) != 0) lateList.Add(b);
        Call(b, static x => x.OnEnable());
        if (!b.startCalled && !b.startQueued && b.enabledRegistered)
        {
            b.startQueued = true;
            pendingStarts.Add(b);
        }
    }

    void DisableComponents(GameObject go)
    {
        var list = go.components;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i] is Behaviour b) DisableBehaviour(b);
    }

    void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledRegistered) return;
        b.enabledRegistered = false;
        updateList.Remove(b);
        fixedList.Remove(b);
        lateList.Remove(b);
        Call(b, static x => x.OnDisable());
    }

    // ===================== destruction =====================

    internal void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) { Log.Error("Destroying a transform is not allowed; destroy its game object instead."); return; }
        destroyQueue.Add((obj, Clock.FrameTime + Math.Max(0f, delay)));
    }

    void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        double now = Clock.FrameTime + 1e-9;
        int guard = 0;
        while (guard++ < 100)
        {
            bool any = false;
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var (obj, at) = destroyQueue[i];
                if (at > now && !obj.destroyed) continue;
                destroyQueue.RemoveAt(i--);
                if (!obj.destroyed) { DestroyNow(obj); any = true; }
            }
            if (!any) break;
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go when !go.destroyed:
                DestroyObject(go);
                break;
            case Transform:
                Log.Error("Destroying a transform is not allowed; destroy its game object instead.");
                break;
            case Component c when !c.destroyed:
                DestroyComponent(c);
                break;
        }
    }

    void DestroyObject(GameObject go)
    {
        SceneChanges.structure++;
        // Everything below goes inactive first, then each component hears its destruction.
        var all = new List<GameObject>();
        Collect(go, all);
        if (go.activeInHierarchyCached)
        {
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var o = all[i];
                if (!o.activeInHierarchyCached) continue;
                o.activeInHierarchyCached = false;
                DisableComponents(o);
            }
        }
        foreach (var o in all)
        {
            Routines.StopAllOf(o);
            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    Invokes.CancelAllOf(b);
                    if (b.awakeCalled)
                    {
                        Call(b, static x => x.OnDestroy());
                        Counted(b, -1);
                    }
                }
            }
        }
        var parent = go.transform.parent;
        if (parent is not null) parent.children.Remove(go.transform);
        else Scenes.RemoveRoot(go);
        foreach (var o in all)
        {
            foreach (var c in o.components) c.destroyed = true;
            o.destroyed = true;
            o.scene = null;
        }
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, into);
    }

    void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            Routines.StopAll(b);
            Invokes.CancelAllOf(b);
            if (b.awakeCalled)
            {
                Call(b, static x => x.OnDestroy());
                Counted(b, -1);
            }
        }
        c.destroyed = true;
        var go = c.gameObject;
        go.RemoveComponent(c);
        if (c is Physics.Rigidbody body && !go.destroyed) go.spareBody = body;
    }

    // Behaviours that exist (awake and not destroyed), per hook: the hook lists keep room for
    // all of them, and the physics for every collider, so objects made while the scene is
    // built (a pool's ducks) do not grow the lists when they come out during play.
    readonly int[] hookMembers = new int[3];

    void Counted(Behaviour b, int change)
    {
        if ((b.hooks & HookMask.Update) != 0) updateList.Reserve(hookMembers[0] += change);
        if ((b.hooks & HookMask.FixedUpdate) != 0)
        {
            fixedList.Reserve(hookMembers[1] += change);
            if (change > 0) fixedWakes.EnsureCapacity(hookMembers[1] + 16);
        }
        if ((b.hooks & HookMask.LateUpdate) != 0) lateList.Reserve(hookMembers[2] += change);
        if (b is Physics.Collider) Physics.ReserveColliders(change);
    }
}
