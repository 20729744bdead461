/// <summary>
/// A component singleton that is searched for on every request and, when none exists, made on
/// an object that survives scene loads. Each world knows its own instance.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    static readonly PerWorld<T> instance = new();

    public static T Instance
    {
        get
        {
            var world = World.Current;
            var found = EngineObject.FindObjectOfType<T>();
            instance.Set(world, found);
            if (found == null)
            {
                var go = new GameObject(typeof(T).Name);
                var added = (T)go.AddComponent(typeof(T));
                // Its creation hook names it the instance, unless another did first.
                found = instance.Peek(world);
                if (found == null) found = added;
                instance.Set(world, found);
                EngineObject.DontDestroyOnLoad(go);
            }
            return found!;
        }
    }

    protected internal override void Awake()
    {
        if (instance.Value == null) instance.Value = GetComponent<T>();
    }

    public virtual void Init() => Log.Info(typeof(T).Name + "初始化");
}
