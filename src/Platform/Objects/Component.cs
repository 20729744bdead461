namespace Marshfowl.Platform;

/// <summary>A piece of behaviour or data attached to a game object.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;
    // An object's transform never changes; kept here it saves a hop through the object on every use.
    Transform? ownerTransform;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached to a game object.");
    public Transform transform => ownerTransform ??= gameObject.transform;
    /// <summary>The transform if it was asked for before (no look-up): what a walk may prefetch.</summary>
    internal Transform? KnownTransform => ownerTransform;

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner is not null) owner.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal void Attach(GameObject go)
    {
        owner = go;
        ownerTransform = null;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? arg = null) => gameObject.SendMessage(methodName, arg);
}
