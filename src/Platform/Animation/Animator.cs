namespace Marshfowl.Platform.Animation;

/// <summary>What an animator is playing, as game code asks for it.</summary>
public readonly record struct AnimatorStateInfo(string name, float length, float time, float speed)
{
    /// <summary>Time in clip lengths: 1 at the end of the first play, above 1 after it.</summary>
    public float normalizedTime => length > 0f ? time / length : 0f;
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: named parameters (triggers, bools, floats,
/// ints), transitions between states, and clip events that call methods by name on this
/// object's behaviours. It runs after every Update of the frame (in LateUpdate), so triggers
/// set in Update act in the same frame, and then moves the poses registered with it.
/// A trigger stays set until a transition uses it or it is reset. Without a controller the
/// parameters are free-form and no state plays. An animator with nothing to do but count clip
/// time (no trigger waiting, every way out of its state needs one, no clip events, no pose to
/// run) sleeps: the frame passes it over, and the time is added when it is read or woken.
/// </summary>
public sealed class Animator : Behaviour, IEngineComponent
{
    [SerializeField] AnimatorController? assignedController;
    [SerializeField] float playbackSpeed = 1f;

    public AnimatorController? runtimeAnimatorController
    {
        get => assignedController;
        set
        {
            Wake();
            assignedController = value;
        }
    }

    /// <summary>Playback rate of everything this animator plays; below 0 counts as 0.</summary>
    public float speed
    {
        get => playbackSpeed;
        set
        {
            Settle();
            playbackSpeed = value;
        }
    }
    /// <summary>When false, (re)enabling the object starts again from the default state.</summary>
    public bool keepAnimatorStateOnDisable;

    sealed class Parameter(AnimatorParameterType type, float value)
    {
        public readonly AnimatorParameterType type = type;
        public float value = value;
    }

    readonly Dictionary<string, Parameter> parameters = new();
    readonly List<AnimatorPose> poses = new();
    // Poses that do more than look: headless, an animator without any skips its list.
    int posesForPlay;
    AnimatorController? bound;
    // The bound controller by index, and this animator's parameters in the same order.
    AnimatorGraph? graph;
    Parameter[] byIndex = [];
    // Triggers set and not yet used: most frames none is, and then no edge that needs one is looked at.
    int triggersSet;
    AnimatorState? state;
    float time;
    // Asleep: the late walk passes it over, and the clip time it would have added since
    // asleepSince (on the world's late clock) is reckoned when it is read or it wakes.
    bool asleep;
    double asleepSince;

    public AnimatorController? controller
    {
        get => runtimeAnimatorController;
        set => runtimeAnimatorController = value;
    }

    public string? currentStateName { get { Bind(); return state?.name; } }
    /// <summary>The state playing, as an object that changes whenever another state is entered (or the controller is replaced).</summary>
    internal object? CurrentStateKey { get { Bind(); return state; } }
    /// <summary>Passed over by the late walk until something wakes it (tests).</summary>
    internal bool Asleep => asleep;
    /// <summary>Seconds of clip time spent in the current state.</summary>
    public float stateTime
    {
        get
        {
            Settle();
            return time;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        Bind();
        Settle();
        return state is null ? default : new AnimatorStateInfo(state.name, state.length, time, EffectiveSpeed(state));
    }

    public bool IsInState(string stateName)
    {
        Bind();
        return state is not null && state.name == stateName;
    }

    /// <summary>True when the current state is one of <paramref name="stateNames"/>.</summary>
    public bool IsInAnyState(string[] stateNames)
    {
        Bind();
        if (state is null) return false;
        foreach (var s in stateNames)
            if (s == state.name) return true;
        return false;
    }

    public bool HasParameter(string name)
    {
        Bind();
        return parameters.ContainsKey(name);
    }

    // ----- parameters -----

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    void Set(string name, AnimatorParameterType type, float value)
    {
        Bind();
        Wake();
        if (!parameters.TryGetValue(name, out var p))
        {
            if (bound is not null)
            {
                Log.Warning($"Animator '{this.name}': parameter '{name}' does not exist.");
                return;
            }
            parameters[name] = new Parameter(type, value);
            if (type == AnimatorParameterType.Trigger && value != 0f) triggersSet++;
            return;
        }
        if (p.type != type)
        {
            Log.Warning($"Animator '{this.name}': parameter '{name}' is a {p.type}, not a {type}.");
            return;
        }
        if (type == AnimatorParameterType.Trigger && (p.value != 0f) != (value != 0f)) triggersSet += value != 0f ? 1 : -1;
        p.value = value;
    }

    float Get(string name, AnimatorParameterType type)
    {
        Bind();
        if (!parameters.TryGetValue(name, out var p))
        {
            if (bound is not null) Log.Warning($"Animator '{this.name}': parameter '{name}' does not exist.");
            return 0f;
        }
        if (p.type != type)
        {
            Log.Warning($"Animator '{this.name}': parameter '{name}' is a {p.type}, not a {type}.");
            return 0f;
        }
        return p.value;
    }

    float Number(string name) => parameters.TryGetValue(name, out var p) ? p.value : 0f;

    // ----- states -----

    /// <summary>Switches to a state at once, from <paramref name="normalizedTime"/> clip lengths in.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Bind();
        var s = bound?.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator '{name}': no state named '{stateName}' to play.");
            return;
        }
        Wake();
        Enter(s, Math.Max(0f, normalizedTime) * s.length);
    }

    /// <summary>Back to the default state with the controller's parameter values.</summary>
    public void Rebind()
    {
        Wake();
        bound = runtimeAnimatorController;
        parameters.Clear();
        triggersSet = 0;
        state = null;
        time = 0f;
        graph = null;
        byIndex = [];
        if (bound is null) return;
        Link();
        state = bound.DefaultState;
    }

    void Bind()
    {
        if (!ReferenceEquals(bound, runtimeAnimatorController)) Rebind();
        else if (bound is not null && !ReferenceEquals(graph, bound.Graph)) Link();
    }

    /// <summary>Takes the controller's current graph; parameters it added since start at their defaults.</summary>
    void Link()
    {
        graph = bound!.Graph;
        byIndex = new Parameter[graph.parameterNames.Length];
        for (int i = 0; i < byIndex.Length; i++)
        {
            var key = graph.parameterNames[i];
            if (!parameters.TryGetValue(key, out var p) || p.type != graph.parameterTypes[i])
                parameters[key] = p = new Parameter(graph.parameterTypes[i], graph.parameterDefaults[i]);
            byIndex[i] = p;
        }
        CountTriggers();
    }

    void Enter(AnimatorState s, float at)
    {
        state = s;
        time = at;
    }

    float EffectiveSpeed(AnimatorState s)
    {
        float v = speed * s.speed;
        if (s.speedParameter is not null)
        {
            int at = graph is not null && s.index < graph.speedParameter.Length ? graph.speedParameter[s.index] : -1;
            v *= at >= 0 ? byIndex[at].value : Number(s.speedParameter);
        }
        return v > 0f ? v : 0f;
    }

    // ----- the frame -----

    // Bound when made, not at its first parameter: a pooled duck's first launch comes during play.
    // Its clips' events find their receivers now too, for the same reason.
    protected internal override void Awake()
    {
        Bind();
        if (bound is null) return;
        foreach (var s in bound.States)
            if (s.clip is { } clip)
                foreach (var e in clip.Events) gameObject.PrepareMessage(e.functionName, e.parameter);
    }

    protected internal override void OnEnable()
    {
        if (keepAnimatorStateOnDisable || bound is null) return;
        state = bound.DefaultState;
        time = 0f;
    }

    // A disabled animator's clock stands still: the time asleep counts up to here.
    protected internal override void OnDisable()
    {
        Settle();
        asleep = false;
    }

    protected internal override void LateUpdate() => Step(Time.deltaTime);

    /// <summary>One animation step: a transition if one is due, clip time and its events, then the poses.</summary>
    internal void Step(float deltaTime)
    {
        Bind();
        // Woken by the world (frames are drawn now): the time asleep counts up to this step.
        if (asleep)
        {
            Settle();
            asleep = false;
        }
        if (state is not null)
        {
            TakeTransition();
            Advance(deltaTime);
        }
        float poseDelta = deltaTime * Math.Max(0f, speed);
        var world = World.Current;
        bool drawn = world.Presents;
        if (enabledRegistered && Idle(drawn))
        {
            // Nothing can happen until something is set, played or changed here: the walk need
            // not visit it each frame (a flock's animators mostly wait for their next trigger).
            asleep = true;
            asleepSince = world.LateClock + deltaTime;
            world.SleepLate(this);
        }
        // Headless, an animator whose poses are all for looks has none to run (and need not read them).
        if (!drawn && posesForPlay == 0) return;
        for (int i = 0; i < poses.Count; i++)
        {
            var pose = poses[i];
            if (!drawn && pose.OnlyLooks) continue;
            if (!pose.isActiveAndEnabled) continue;
            try { pose.ApplyPose(this, poseDelta); }
            catch (Exception e) { Log.Error($"{pose.GetType().Name}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// No step of this animator can change anything but its clip time: no trigger is waiting and
    /// every way out of its state needs one, its clip calls nothing, and it has no pose to run.
    /// </summary>
    bool Idle(bool drawn) =>
        state is not null && triggersSet == 0 && graph!.onlyTriggersLeave[state.index] &&
        (state.clip is null || state.clip.Events.Count == 0) &&
        posesForPlay == 0 && (!drawn || poses.Count == 0);

    /// <summary>Adds the clip time of the late phases run while asleep (its speed did not change meanwhile: a change settles first).</summary>
    void Settle()
    {
        if (!asleep || state is null) return;
        double now = World.Current.LateClock;
        if (now > asleepSince) time += (float)((now - asleepSince) * EffectiveSpeed(state));
        asleepSince = now;
    }

    /// <summary>Every sleeping animator of the running world steps again (it sleeps again if still idle): a controller or clip changed.</summary>
    internal static void WakeSleepers()
    {
        if (World.HasCurrent) World.Current.WakeAllLate();
    }

    /// <summary>Back on the late walk, its time brought up to date: something that may change what it does.</summary>
    void Wake()
    {
        if (!asleep) return;
        Settle();
        asleep = false;
        World.Current.WakeLate(this);
    }

    void TakeTransition()
    {
        var g = graph!;
        var current = state!;
        // Transitions from any state come first, then those of the current state, each in the order added.
        var any = g.fromAny;
        for (int i = 0; i < any.Length; i++)
        {
            var e = any[i];
            if (e.needsTrigger && triggersSet == 0) continue;
            if (!e.source.canTransitionToSelf && ReferenceEquals(e.to, current)) continue;
            if (TryTake(e)) return;
        }
        var own = g.fromState[current.index];
        for (int i = 0; i < own.Length; i++)
            if ((!own[i].needsTrigger || triggersSet > 0) && TryTake(own[i])) return;
    }

    bool TryTake(AnimatorGraph.Edge e)
    {
        if (e.source.hasExitTime && PlayedLengths() < e.source.exitTime) return false;
        var conditions = e.conditions;
        if (!ConditionsHold(conditions)) return false;
        for (int c = 0; c < conditions.Length; c++)
        {
            if (!conditions[c].isTrigger) continue;
            var p = byIndex[conditions[c].parameter];
            if (p.value != 0f) triggersSet--;
            p.value = 0f;
        }
        Enter(e.to, 0f);
        return true;
    }

    void CountTriggers()
    {
        triggersSet = 0;
        foreach (var p in parameters.Values)
            if (p.type == AnimatorParameterType.Trigger && p.value != 0f) triggersSet++;
    }

    /// <summary>How many clip lengths the state has played; a state without length has played fully after its first step.</summary>
    float PlayedLengths() => state!.length > 0f ? time / state.length : time > 0f ? float.PositiveInfinity : 0f;

    bool ConditionsHold(AnimatorGraph.Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            ref readonly var c = ref conditions[i];
            float v = byIndex[c.parameter].value;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.threshold,
                AnimatorConditionMode.NotEqual => (int)v != (int)c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Moves clip time on and calls the events whose times fall in [old time, new time).</summary>
    void Advance(float deltaTime)
    {
        var s = state!;
        float from = time;
        float to = from + Math.Max(0f, deltaTime) * EffectiveSpeed(s);
        if (to <= from) return;
        time = to;
        var clip = s.clip;
        if (clip is null || clip.Events.Count == 0) return;

        var events = clip.Events;
        if (!clip.loop || clip.length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].time;
                if (at >= from && at < to && !Fire(events[i], s)) return;
            }
            return;
        }
        // A looping clip repeats its events once per lap; a long step can cross several laps.
        float len = clip.length;
        long firstLap = (long)MathF.Floor(from / len), lastLap = (long)MathF.Floor(to / len);
        if (lastLap - firstLap > 1000) firstLap = lastLap - 1000;
        for (long lap = firstLap; lap <= lastLap; lap++)
            for (int i = 0; i < events.Count; i++)
            {
                float at = lap * len + events[i].time;
                if (at >= from && at < to && !Fire(events[i], s)) return;
            }
    }

    /// <summary>Calls one event; false when the call changed the state or switched this animator off.</summary>
    bool Fire(in AnimationEvent e, AnimatorState playing)
    {
        gameObject.SendMessage(e.functionName, e.parameter);
        return state == playing && isActiveAndEnabled;
    }

    // ----- poses -----

    internal void AddPose(AnimatorPose pose)
    {
        Wake();
        if (poses.Contains(pose)) return;
        poses.Add(pose);
        if (!pose.OnlyLooks) posesForPlay++;
    }

    internal void RemovePose(AnimatorPose pose)
    {
        Wake();
        if (poses.Remove(pose) && !pose.OnlyLooks) posesForPlay--;
    }
}
