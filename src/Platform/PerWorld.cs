namespace Marshfowl.Platform;

/// <summary>
/// State that one world owns: a service (its UI, its audio), a game manager, a run's settings.
/// Each world has its own value, made the first time that world asks for it and gone with the
/// world. A static field of this type stands where a plain static field would carry one run's
/// state into the next run, or into a world running beside it on another thread.
/// </summary>
public sealed class PerWorld<T> where T : class
{
    readonly int slot = World.NewSlot();
    readonly Func<World, T>? make;

    /// <param name="make">Makes a world's value when it first asks; none: the value is only what <see cref="Set"/> put there.</param>
    public PerWorld(Func<World, T>? make = null) => this.make = make;

    /// <summary>The value of <paramref name="world"/>, made now if it has none yet.</summary>
    public T For(World world)
    {
        if (world.slots.Get(slot) is T value) return value;
        if (make is null) throw new InvalidOperationException($"No {typeof(T).Name} is set in this world.");
        return world.slots.GetOrMake(slot, world, make);
    }

    /// <summary>The value of <see cref="World.Current"/>, made now if it has none yet.</summary>
    public T Current => For(World.Current);

    /// <summary>The value of <paramref name="world"/> if it has one; never makes one.</summary>
    public T? Peek(World world) => world.slots.Get(slot) as T;

    public void Set(World world, T? value) => world.slots.Set(slot, value);

    /// <summary>The current world's value if it has one (none without a world); setting needs a world.</summary>
    public T? Value
    {
        get => World.HasCurrent ? Peek(World.Current) : null;
        set => Set(World.Current, value);
    }
}
