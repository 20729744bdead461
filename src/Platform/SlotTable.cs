namespace Marshfowl.Platform;

/// <summary>
/// The values an owner (a world, a data folder) keeps for code that lives elsewhere, by slot
/// number. Reads take no lock; a value is made at most once even when two threads ask at once.
/// </summary>
internal sealed class SlotTable
{
    object?[] slots = new object?[16];
    readonly object gate = new();

    public object? Get(int slot)
    {
        var s = Volatile.Read(ref slots);
        return (uint)slot < (uint)s.Length ? Volatile.Read(ref s[slot]) : null;
    }

    public void Set(int slot, object? value)
    {
        lock (gate) Store(slot, value);
    }

    /// <summary>The slot's value of type T, made by <paramref name="make"/> (outside the lock's reach of other slots' readers) when there is none.</summary>
    public T GetOrMake<T, TOwner>(int slot, TOwner owner, Func<TOwner, T> make) where T : class
    {
        if (Get(slot) is T found) return found;
        lock (gate)
        {
            if (Get(slot) is T raced) return raced;
            var made = make(owner);
            // The maker may have set the slot itself (a service that registers while it is made).
            if (Get(slot) is T set) return set;
            Store(slot, made);
            return made;
        }
    }

    void Store(int slot, object? value)
    {
        var s = slots;
        if (slot >= s.Length)
        {
            Array.Resize(ref s, Math.Max(slot + 1, s.Length * 2));
            Volatile.Write(ref slots, s);
        }
        Volatile.Write(ref s[slot], value);
    }
}
