using Marshfowl.Platform;

/// <summary>
/// A component singleton that is searched for on every request and, when none exists, made on
/// an object that survives scene loads.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    static T? instance;

    public static T Instance
    {
        get
        {
            instance = EngineObject.FindObjectOfType<T>();
            if (instance == null)
            {
                var go = new GameObject(typeof(T).Name);
                var added = (T)go.AddComponent(typeof(T));
                instance ??= added;
                if (instance == null) instance = added;
                EngineObject.DontDestroyOnLoad(go);
            }
            return instance!;
        }
    }

    protected internal override void Awake()
    {
        if (instance == null) instance = GetComponent<T>();
    }

    public virtual void Init() => Log.Info(typeof(T).Name + "初始化");
}
