/*
 * Keeps delayed calls for behaviours and makes them through reflection once the world's frame time
 * reaches them. Add resolves the method once and files an entry; Run copies the due entries into a
 * second list and works from that, so a called method may add or cancel entries meanwhile. Cancel
 * also flags the entry, because it may already sit in the second list, and Run checks that flag
 * before each call.
 */
using System.Reflection;

namespace Marshfowl.Platform;

/// <summary>Calls parameterless methods by name after a delay of game time, once or repeating.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        public double Rate; // < 0: once
        public bool Cancelled;
    }

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    readonly World world;
    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();

    internal InvokeScheduler(World world) => this.world = world;

    internal void Add(Behaviour owner, string methodName, float delay, float rate)
    {
        var info = FindMethod(owner.GetType(), methodName);
        if (info is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        // A rate of zero would never move Due forward in Run, so it is refused; a negative rate
        // marks a single call.
        if (rate == 0f)
        {
            Log.Error($"InvokeRepeating of {owner.GetType().Name}.{methodName} needs a repeat rate above zero.");
            return;
        }
        entries.Add(new Entry
        {
            Owner = owner, Method = methodName, Info = info,
            Due = world.Clock.FrameTime + Math.Max(0f, delay), Rate = rate,
        });
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        // Reflection does not return a base class's private methods from a derived type, so each
        // level is searched by itself, the most derived first.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }

    internal void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (e.Owner == (object)owner && (methodName is null || e.Method == methodName)) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == (object)owner && (methodName is null || e.Method == methodName)) return true;
        return false;
    }

    internal void CancelAllOf(Behaviour owner) => Cancel(owner, null);

    internal void Run()
    {
        if (entries.Count == 0) return;
        double now = world.Clock.FrameTime + 1e-9;
        due.Clear();
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now) due.Add(e);
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in due)
        {
            // A repeating invoke catches up on every period that passed in a long frame.
            int guard = 0;
            // With Due 1.0, Rate 0.5 and now 2.1, calls are made for 1.0, 1.5 and 2.0, leaving Due
            // at 2.5. Past 10000 calls the remaining periods wait for the next Run.
            while (!e.Cancelled && e.Due <= now && guard++ < 10000)
            {
                if (e.Owner.destroyed) { e.Cancelled = true; break; }
                // Done before the call, so a method that throws is not called again for the same
                // period, and a single call can schedule itself anew while IsInvoking no longer
                // counts the old entry.
                if (e.Rate < 0) e.Cancelled = true;
                else e.Due += e.Rate;
                try { e.Info.Invoke(e.Owner, null); }
                catch (Exception ex)
                {
                    var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                    Log.Error($"{e.Owner.GetType().Name}.{e.Method}: {inner.GetType().Name}: {inner.Message}");
                }
            }
        }
        entries.RemoveAll(e => e.Cancelled);
        due.Clear();
    }

    internal void Clear() => entries.Clear();
}
