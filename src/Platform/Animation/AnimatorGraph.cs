namespace Marshfowl.Platform.Animation;

/// <summary>
/// A controller resolved for playing: parameters, states and the targets of transitions by
/// index, transitions grouped by the state they leave. Animators run this every frame, so
/// nothing in it compares or hashes names.
/// </summary>
internal sealed class AnimatorGraph
{
    internal readonly struct Condition(AnimatorConditionMode mode, int parameter, float threshold, bool isTrigger)
    {
        public readonly AnimatorConditionMode mode = mode;
        public readonly int parameter = parameter;
        public readonly float threshold = threshold;
        public readonly bool isTrigger = isTrigger;
    }

    internal sealed class Edge(AnimatorTransition source, AnimatorState to, Condition[] conditions)
    {
        public readonly AnimatorTransition source = source;
        public readonly AnimatorState to = to;
        public readonly Condition[] conditions = conditions;
        /// <summary>Some condition asks for a trigger to be set: while none is, the edge cannot be taken.</summary>
        public readonly bool needsTrigger = Array.Exists(conditions, c => c.isTrigger && c.mode == AnimatorConditionMode.If);
    }

    public readonly string[] parameterNames;
    public readonly AnimatorParameterType[] parameterTypes;
    public readonly float[] parameterDefaults;
    public readonly Dictionary<string, int> parameterIndex = new();
    /// <summary>Per state, the index of its speed parameter, or -1.</summary>
    public readonly int[] speedParameter;
    /// <summary>Transitions from any state, in the order added.</summary>
    public readonly Edge[] fromAny;
    /// <summary>Per state, its own transitions, in the order added.</summary>
    public readonly Edge[][] fromState;
    /// <summary>Per state: every transition that can leave it (its own and those from any state) needs a trigger.</summary>
    public readonly bool[] onlyTriggersLeave;

    public AnimatorGraph(AnimatorController controller)
    {
        int n = controller.Parameters.Count;
        parameterNames = new string[n];
        parameterTypes = new AnimatorParameterType[n];
        parameterDefaults = new float[n];
        int i = 0;
        foreach (var (name, (type, value)) in controller.Parameters)
        {
            parameterNames[i] = name;
            parameterTypes[i] = type;
            parameterDefaults[i] = value;
            parameterIndex[name] = i++;
        }

        var states = controller.States;
        speedParameter = new int[states.Count];
        for (int s = 0; s < states.Count; s++)
            speedParameter[s] = states[s].speedParameter is { } sp ? parameterIndex[sp] : -1;

        var any = new List<Edge>();
        var own = new List<Edge>[states.Count];
        for (int s = 0; s < own.Length; s++) own[s] = new List<Edge>();
        foreach (var t in controller.Transitions)
        {
            var conditions = new Condition[t.conditions.Length];
            for (int c = 0; c < conditions.Length; c++)
            {
                var src = t.conditions[c];
                int p = parameterIndex[src.parameter];
                conditions[c] = new Condition(src.mode, p, src.threshold, parameterTypes[p] == AnimatorParameterType.Trigger);
            }
            var edge = new Edge(t, controller.FindState(t.to)!, conditions);
            if (t.from is null) any.Add(edge);
            else own[controller.FindState(t.from)!.index].Add(edge);
        }
        fromAny = any.ToArray();
        fromState = Array.ConvertAll(own, l => l.ToArray());
        bool anyNeedTriggers = Array.TrueForAll(fromAny, e => e.needsTrigger);
        onlyTriggersLeave = Array.ConvertAll(fromState, edges => anyNeedTriggers && Array.TrueForAll(edges, e => e.needsTrigger));
    }
}
