using System.Reflection;

namespace Marshfowl.Platform;

[Flags]
internal enum HookMask { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

internal static class HookDiscovery
{
    static readonly Dictionary<Type, HookMask> cache = new();

    /// <summary>Which per-frame hooks a behaviour type overrides, so idle hooks cost nothing.</summary>
    public static HookMask For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            if (Overrides(type, "Update")) mask |= HookMask.Update;
            if (Overrides(type, "FixedUpdate")) mask |= HookMask.FixedUpdate;
            if (Overrides(type, "LateUpdate")) mask |= HookMask.LateUpdate;
            cache[type] = mask;
            return mask;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// Ordered list of behaviours for one hook. Removal leaves a hole that is closed after the
/// walk, so enabling or disabling during a walk is safe and nothing allocates per frame.
/// </summary>
internal sealed class HookList(int slot)
{
    readonly List<Behaviour?> items = new();
    const int PrefetchAhead = 8;
    int holes;
    int walking;

    public int Count => items.Count - holes;

    public void Add(Behaviour b)
    {
        if (b.listSlots[slot] >= 0) return;
        b.listSlots[slot] = items.Count;
        items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.listSlots[slot];
        if (i < 0) return;
        items[i] = null;
        b.listSlots[slot] = -1;
        holes++;
        if (walking == 0) Compact();
    }

    /// <summary>Calls this list's hook (slot 0 Update, 1 FixedUpdate, 2 LateUpdate) on every started, enabled behaviour.</summary>
    public void Walk()
    {
        walking++;
        try
        {
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                // The behaviours of a flock lie far apart: their objects, and their transforms
                // (which most hooks move), are asked for a few places ahead.
                if (i + PrefetchAhead < count) Prefetch.Object(items[i + PrefetchAhead]);
                if (i + PrefetchAhead / 2 < count) Prefetch.Transform(items[i + PrefetchAhead / 2]?.KnownTransform);
                var b = items[i];
                if (b is null || !b.startCalled || !b.enabledRegistered) continue;
                // A direct call per slot: the hook runs for every behaviour every frame.
                try
                {
                    switch (slot)
                    {
                        case 0: b.Update(); break;
                        case 1: b.FixedUpdate(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e) { World.ReportHookException(b, e); }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0) Compact();
        }
    }

    void Compact()
    {
        int k = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            b.listSlots[slot] = k;
            items[k++] = b;
        }
        items.RemoveRange(k, items.Count - k);
        holes = 0;
    }
}
