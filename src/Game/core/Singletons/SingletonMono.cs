using Marshfowl.Platform;

namespace Tools.Singletons;

/// <summary>
/// One component of type T per scene: found in the loaded scenes, or made on demand while the
/// game runs. A later duplicate removes its own object.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = null;
                if (!World.HasCurrent) return null;
                var found = EngineObject.FindObjectOfType<T>();
                if (found == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    found = go.AddComponent(typeof(T)) as T;
                }
                instance = found;
            }
            return instance;
        }
    }

    /// <summary>The cached instance without searching or creating (none when destroyed).</summary>
    protected static T? CachedInstance => instance == null ? null : instance;

    protected internal override void Awake()
    {
        if (instance == null) instance = (T)this;
        else if (instance != this) EngineObject.Destroy(gameObject);
    }
}
