using System.Reflection;

namespace Marshfowl.Platform;

/// <summary>
/// Finds the method a message by name calls on a component, and calls it through a delegate
/// made once per type, name and argument type: animation events and host call-backs arrive
/// during play, and a reflected call would allocate on every one.
/// </summary>
static class MessageMethods
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<(Type, string), MethodInfo[]> methods = new();
    static readonly Dictionary<(Type, string, Type?, bool), Receiver?> receivers = new();

    /// <summary>The components being told of a message, one run per message being sent (messages may send messages).</summary>
    [ThreadStatic] static List<Component>? told;
    internal static List<Component> Receivers => told ??= new List<Component>();

    /// <summary>Calls one method with the message's argument, converted to the method's parameter when it has one.</summary>
    internal abstract class Receiver(MethodInfo method)
    {
        public readonly MethodInfo method = method;
        public abstract void Call(Component target, object? arg);
    }

    sealed class Reflected(MethodInfo method) : Receiver(method)
    {
        readonly Type? parameter = method.GetParameters() is [var p] ? p.ParameterType : null;

        public override void Call(Component target, object? arg) =>
            method.Invoke(target, parameter is null ? null : [Convert(arg, parameter)]);
    }

    sealed class NoArgument<T>(MethodInfo method) : Receiver(method) where T : class
    {
        readonly Action<T> call = method.CreateDelegate<Action<T>>();
        public override void Call(Component target, object? arg) => call((T)(object)target);
        public static Receiver Make(MethodInfo method) => new NoArgument<T>(method);
    }

    sealed class OneArgument<T, TArg>(MethodInfo method) : Receiver(method) where T : class
    {
        readonly Action<T, TArg> call = method.CreateDelegate<Action<T, TArg>>();
        public static Receiver Make(MethodInfo method) => new OneArgument<T, TArg>(method);

        public override void Call(Component target, object? arg) =>
            call((T)(object)target, arg is TArg same ? same : (TArg)Convert(arg, typeof(TArg))!);
    }

    /// <summary>The receiver of <paramref name="name"/> on <paramref name="type"/> for this argument, or null when there is none.</summary>
    public static Receiver? Find(Type type, string name, object? arg, bool publicOnly = false)
    {
        var key = (type, name, arg?.GetType(), publicOnly);
        lock (receivers)
        {
            if (receivers.TryGetValue(key, out var known)) return known;
            var method = Choose(type, name, arg, publicOnly);
            var made = method is null ? null : Make(type, method);
            receivers[key] = made;
            return made;
        }
    }

    static Receiver Make(Type type, MethodInfo method)
    {
        var ps = method.GetParameters();
        // Only plain instance methods returning nothing get a delegate; anything else is called as before.
        bool plain = method.ReturnType == typeof(void) && !method.IsStatic && !method.ContainsGenericParameters &&
                     (ps.Length == 0 || !ps[0].ParameterType.IsByRef);
        if (!plain) return new Reflected(method);
        try
        {
            var made = ps.Length == 0
                ? typeof(NoArgument<>).MakeGenericType(type)
                : typeof(OneArgument<,>).MakeGenericType(type, ps[0].ParameterType);
            // Made through a delegate to the type's own factory, not a constructor called by
            // reflection: that emits a stub method, and the finalizer that frees such stubs
            // stops the runtime under wine.
            var make = made.GetMethod(nameof(NoArgument<object>.Make), BindingFlags.Public | BindingFlags.Static)!;
            return make.CreateDelegate<Func<MethodInfo, Receiver>>()(method);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException)
        {
            return new Reflected(method);
        }
    }

    static MethodInfo? Choose(Type type, string name, object? arg, bool publicOnly)
    {
        if (!methods.TryGetValue((type, name), out var candidates))
        {
            var found = new List<MethodInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
            candidates = found.ToArray();
            methods[(type, name)] = candidates;
        }
        if (publicOnly) candidates = Array.FindAll(candidates, m => m.IsPublic && !m.IsSpecialName && !m.IsStatic);
        // Prefer a method whose parameter takes the argument, then a parameterless one.
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && (arg is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg)))
                return m;
        }
        foreach (var m in candidates)
            if (m.GetParameters().Length == 0) return m;
        foreach (var m in candidates)
            if (m.GetParameters().Length == 1) return m;
        return null;
    }

    public static object? Convert(object? arg, Type target)
    {
        if (arg is null) return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (target.IsInstanceOfType(arg)) return arg;
        return System.Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
