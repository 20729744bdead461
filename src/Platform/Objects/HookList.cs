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
/// Ordered list of behaviours for one hook. Removal leaves a hole, so enabling or disabling
/// during a walk is safe and nothing allocates per frame. Holes are closed after a walk once
/// they are a fair share of the list: closing them renumbers every behaviour behind the first
/// one, which for a flock of a thousand ducks is too much to do for every duck that lands.
/// A bit per place says whether a behaviour is there and awake: the walk goes from set bit to
/// set bit, so a flock that sleeps (ducks in flight, idle animators) costs it almost nothing.
/// </summary>
internal sealed class HookList(int slot)
{
    readonly List<Behaviour?> items = new();
    // Bit i: a behaviour is at place i and not asleep (one that asked to be passed over until
    // woken, an idle animator, is skipped without reading its object).
    ulong[] live = new ulong[1];
    const int PrefetchAhead = 16;
    int holes;
    // The lowest index that may be a hole: closing starts there.
    int firstHole = int.MaxValue;
    int walking;

    public int Count => items.Count - holes;

    /// <summary>Room for <paramref name="members"/> behaviours and the holes a walk leaves before they are closed.</summary>
    public void Reserve(int members)
    {
        int room = members + members / 8 + 16;
        if (items.Capacity >= room) return;
        room = Math.Max(room, items.Capacity * 2);
        items.Capacity = room;
        RoomForBits(room);
    }

    void RoomForBits(int places)
    {
        int words = (places + 63) >> 6;
        if (live.Length < words) Array.Resize(ref live, Math.Max(words, live.Length * 2));
    }

    void Set(int i) => live[i >> 6] |= 1UL << (i & 63);
    void Clear(int i) => live[i >> 6] &= ~(1UL << (i & 63));
    bool IsLive(int i) => (live[i >> 6] & (1UL << (i & 63))) != 0;

    public void Add(Behaviour b)
    {
        if (b.listSlots[slot] >= 0) return;
        int i = items.Count;
        b.listSlots[slot] = i;
        items.Add(b);
        RoomForBits(i + 1);
        Set(i);
    }

    /// <summary>Passes a listed behaviour over in the walks until <see cref="Wake"/> (or it is removed and added again).</summary>
    public void Sleep(Behaviour b)
    {
        int i = b.listSlots[slot];
        if (i >= 0) Clear(i);
    }

    public void Wake(Behaviour b)
    {
        int i = b.listSlots[slot];
        if (i >= 0) Set(i);
    }

    /// <summary>Every sleeper runs again from the next walk on.</summary>
    public void WakeAll()
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] is not null) Set(i);
    }

    public void Remove(Behaviour b)
    {
        int i = b.listSlots[slot];
        if (i < 0) return;
        items[i] = null;
        Clear(i);
        b.listSlots[slot] = -1;
        holes++;
        if (i < firstHole) firstHole = i;
        if (walking == 0 && WorthClosing) Compact();
    }

    // A hole costs a walk one test; closing them costs a pass over the list behind the first.
    bool WorthClosing => holes > 0 && holes * 8 >= items.Count;

    /// <summary>Calls this list's hook (slot 0 Update, 1 FixedUpdate, 2 LateUpdate) on every started, enabled behaviour.</summary>
    public void Walk()
    {
        walking++;
        try
        {
            // Behaviours added during the walk wait for the next one; those that sleep, wake or
            // leave during it count at once (the bits are read afresh after every call).
            int count = items.Count;
            int words = (count + 63) >> 6;
            for (int w = 0; w < words; w++)
            {
                ulong limit = w < words - 1 || (count & 63) == 0 ? ulong.MaxValue : (1UL << (count & 63)) - 1;
                ulong bits = live[w] & limit;
                while (bits != 0)
                {
                    int bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    int i = (w << 6) + bit;
                    // The behaviours of a flock lie far apart: their objects, and their transforms
                    // (which most hooks move), are asked for a few places ahead.
                    if (i + PrefetchAhead < count && IsLive(i + PrefetchAhead)) Prefetch.Object(items[i + PrefetchAhead]);
                    if (i + PrefetchAhead / 2 < count && IsLive(i + PrefetchAhead / 2)) Prefetch.Transform(items[i + PrefetchAhead / 2]?.KnownTransform);
                    var b = items[i];
                    if (b is not null && b.startCalled && b.enabledRegistered)
                    {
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
                    bits = bit == 63 ? 0 : live[w] & limit & (ulong.MaxValue << (bit + 1));
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && WorthClosing) Compact();
        }
    }

    void Compact()
    {
        int k = Math.Min(firstHole, items.Count);
        for (int i = k; i < items.Count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            bool awake = IsLive(i);
            b.listSlots[slot] = k;
            items[k] = b;
            if (awake) Set(k); else Clear(k);
            k++;
        }
        for (int i = k; i < items.Count; i++) Clear(i);
        items.RemoveRange(k, items.Count - k);
        holes = 0;
        firstHole = int.MaxValue;
    }
}
