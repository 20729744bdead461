namespace Tools.Singletons;

/// <summary>
/// One component of type T per scene: found in the loaded scenes, or made on demand while the
/// game runs. A later duplicate removes its own object. Each world knows its own instance.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    static readonly PerWorld<T> instance = new();

    public static T? Instance
    {
        get
        {
            if (!World.HasCurrent) return null;
            var world = World.Current;
            var known = instance.Peek(world);
            if (known == null)
            {
                var found = EngineObject.FindObjectOfType<T>();
                if (found == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    found = go.AddComponent(typeof(T)) as T;
                }
                instance.Set(world, found);
                known = found;
            }
            return known;
        }
    }

    /// <summary>The cached instance without searching or creating (none when destroyed).</summary>
    protected static T? CachedInstance => instance.Value is { } cached && cached != null ? cached : null;

    protected internal override void Awake()
    {
        var known = instance.Value;
        if (known == null) instance.Value = (T)this;
        else if (known != this) EngineObject.Destroy(gameObject);
    }
}
