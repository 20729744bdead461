namespace Marshfowl.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A method called by name on the animator's object (by message) when a clip's time passes <see cref="time"/>.</summary>
public readonly record struct AnimationEvent(float time, string functionName, object? parameter = null);

/// <summary>A timed piece of animation: a length, looping or not, and events along it.</summary>
public sealed class AnimationClip : Asset
{
    readonly List<AnimationEvent> events = new();

    public float length;
    public bool loop;

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.loop = loop;
    }

    /// <summary>Events by time; two at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event; its time is kept within the clip.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var e = new AnimationEvent(Math.Clamp(time, 0f, length), functionName, parameter);
        int at = events.Count;
        while (at > 0 && events[at - 1].time > e.time) at--;
        events.Insert(at, e);
        // An animator asleep in a state of this clip has an event to call now.
        Animator.WakeSleepers();
        return this;
    }
}

/// <summary>A state of an animator: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies <see cref="speed"/> (e.g. a reload multiplier), or null.</summary>
    public string? speedParameter;

    public float length => clip?.length ?? 0f;

    /// <summary>Position in its controller's state list.</summary>
    internal int index;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a trigger or bool set (If) or clear (IfNot), or a number against a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>A move from one state (or from any state when <see cref="from"/> is null) to another.</summary>
public sealed class AnimatorTransition
{
    public string? from;
    public string to = "";
    public AnimatorCondition[] conditions = [];
    /// <summary>Waits until the source state has played to <see cref="exitTime"/> (in clip lengths).</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>For transitions from any state: may it restart the state already playing?</summary>
    public bool canTransitionToSelf = true;
}

/// <summary>
/// The states, transitions and parameters animators play: shared data, like a clip. Built in
/// code by scene builders, e.g.
/// <c>new AnimatorController("Duck").State("Fly", fly).State("Fall", fall).OnTrigger("Fall", "Fall")</c>.
/// The first state added is where an animator starts.
/// </summary>
public sealed class AnimatorController : Asset
{
    readonly List<AnimatorState> states = new();
    readonly Dictionary<string, AnimatorState> byName = new();
    readonly List<AnimatorTransition> transitions = new();
    readonly Dictionary<string, (AnimatorParameterType type, float value)> parameters = new();

    public AnimatorController(string name) => this.name = name;

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public IReadOnlyDictionary<string, (AnimatorParameterType type, float value)> Parameters => parameters;
    public AnimatorState? DefaultState => states.Count > 0 ? states[0] : null;

    public AnimatorState? FindState(string stateName) => byName.GetValueOrDefault(stateName);

    /// <summary>A controller whose every named state is entered when the trigger of the same name is set.</summary>
    public static AnimatorController FromTriggers(string name, params string[] triggerStates)
    {
        var c = new AnimatorController(name);
        foreach (var s in triggerStates) c.State(s).OnTrigger(s, s);
        return c;
    }

    public AnimatorController State(string stateName, AnimationClip? clip = null, float speed = 1f, string? speedParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (byName.ContainsKey(stateName)) throw new ArgumentException($"State '{stateName}' is already in '{name}'.");
        if (speedParameter is not null) Declare(speedParameter, AnimatorParameterType.Float, 1f);
        var s = new AnimatorState { name = stateName, clip = clip, speed = speed, speedParameter = speedParameter, index = states.Count };
        states.Add(s);
        byName[stateName] = s;
        Changed();
        return this;
    }

    public AnimatorController Trigger(string parameter) => Declare(parameter, AnimatorParameterType.Trigger, 0f);
    public AnimatorController Bool(string parameter, bool value = false) => Declare(parameter, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimatorController Float(string parameter, float value = 0f) => Declare(parameter, AnimatorParameterType.Float, value);
    public AnimatorController Int(string parameter, int value = 0) => Declare(parameter, AnimatorParameterType.Int, value);

    AnimatorController Declare(string parameter, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (parameters.TryGetValue(parameter, out var have))
        {
            if (have.type != type) throw new ArgumentException($"Parameter '{parameter}' is a {have.type}, not a {type}.");
            return this;
        }
        parameters[parameter] = (type, value);
        Changed();
        return this;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public AnimatorController Transition(string? from, string to, params AnimatorCondition[] conditions) =>
        Add(new AnimatorTransition { from = from, to = to, conditions = conditions });

    public AnimatorController Add(AnimatorTransition t)
    {
        if (t.from is not null && !byName.ContainsKey(t.from)) throw new ArgumentException($"No state '{t.from}' in '{name}'.");
        if (!byName.ContainsKey(t.to)) throw new ArgumentException($"No state '{t.to}' in '{name}'.");
        foreach (var c in t.conditions)
        {
            if (!parameters.TryGetValue(c.parameter, out var p))
                throw new ArgumentException($"Parameter '{c.parameter}' of a transition is not declared in '{name}'.");
            bool flag = c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
            bool number = p.type is AnimatorParameterType.Float or AnimatorParameterType.Int;
            if (flag == number || (c.mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual && p.type != AnimatorParameterType.Int))
                throw new ArgumentException($"Condition {c.mode} does not suit {p.type} parameter '{c.parameter}'.");
        }
        transitions.Add(t);
        Changed();
        return this;
    }

    AnimatorGraph? compiled;

    /// <summary>The controller resolved to indices for playing; made again after any change.</summary>
    internal AnimatorGraph Graph => compiled ??= new AnimatorGraph(this);

    /// <summary>Made again when next played; animators asleep in the running world look at it again.</summary>
    void Changed()
    {
        compiled = null;
        Animator.WakeSleepers();
    }

    /// <summary>Setting the trigger moves to <paramref name="to"/> (from any state, or only from <paramref name="from"/>).</summary>
    public AnimatorController OnTrigger(string trigger, string to, string? from = null)
    {
        Trigger(trigger);
        return Transition(from, to, new AnimatorCondition(AnimatorConditionMode.If, trigger));
    }

    /// <summary>When <paramref name="from"/> has played to <paramref name="exitTime"/> clip lengths, go on to <paramref name="to"/>.</summary>
    public AnimatorController Then(string from, string to, float exitTime = 1f) =>
        Add(new AnimatorTransition { from = from, to = to, hasExitTime = true, exitTime = exitTime });
}
