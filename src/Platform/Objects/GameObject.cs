using System.Reflection;

namespace Marshfowl.Platform;

/// <summary>A node of the scene: a transform, components, a name, a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    bool activeSelfFlag = true;
    internal bool activeInHierarchyCached;
    internal Scene? scene;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    int layerValue;

    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            layerValue = value;
            // Queries by layer pass over whole subtrees, so the physics must know at once.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Physics.Collider { registeredIn: { } physics } c) physics.LayerChanged(c);
        }
    }

    /// <summary>Creates an active object in the active scene (or in the scene being built).</summary>
    public GameObject(string name = "GameObject") : this(name, true) { }

    public GameObject(string name, params Type[] componentTypes) : this(name, true)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, bool register)
    {
        this.name = name;
        SceneChanges.structure++;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (register) World.Current.Scenes.AddNewRoot(this);
    }

    public bool activeSelf => activeSelfFlag;

    internal void SetActiveFlagRaw(bool value) => activeSelfFlag = value;
    public bool activeInHierarchy => activeInHierarchyCached && !destroyed;
    public Scene? Scene => scene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        SceneChanges.structure++;
        if (destroyed) return;
        World.Current.RefreshActivation(this);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => AddComponentCore(Made<T>(), null);

    /// <summary>Adds a component and configures it before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new() => AddComponentCore(Made<T>(), configure);

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        if (type == typeof(Physics.Rigidbody) && TakeSpareBody() is { } spare) return AddComponentCore<Component>(spare, null);
        return AddComponentCore((Component)Activator.CreateInstance(type, true)!, null);
    }

    /// <summary>
    /// A rigid body removed from this object, kept for the next one added to it: a shot duck
    /// gets a body for its fall and loses it when it lands, again and again, and a new one
    /// each time would be garbage. The body comes back as a new one would be; only a reference
    /// kept from before sees it alive again.
    /// </summary>
    internal Physics.Rigidbody? spareBody;

    /// <summary>
    /// Makes the body the next <c>AddComponent&lt;Rigidbody&gt;()</c> on this object will get, now
    /// (while a scene or pool is being built) rather than during play.
    /// </summary>
    public void KeepSpareBody() => spareBody ??= new Physics.Rigidbody();

    Physics.Rigidbody? TakeSpareBody()
    {
        var spare = spareBody;
        if (spare is null) return null;
        spareBody = null;
        spare.Revive();
        return spare;
    }

    T Made<T>() where T : Component, new() =>
        typeof(T) == typeof(Physics.Rigidbody) && TakeSpareBody() is T spare ? spare : new T();

    internal T AddComponentCore<T>(T c, Action<T>? configure) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        SceneChanges.structure++;
        c.Attach(this);
        components.Add(c);
        configure?.Invoke(c);
        if (c is Behaviour b) World.Current.OnBehaviourAdded(b);
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        SceneChanges.structure++;
        components.Remove(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    internal void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
    }

    /// <summary>Self first, then each child subtree in sibling order, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As above, into <paramref name="results"/> (cleared first): a caller that asks often keeps one list.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectOwn(into);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ----- messages -----

    /// <summary>
    /// Calls the named method on every behaviour of this object that has one (with the argument
    /// when the method takes one). An exception in a handler is logged; the caller goes on.
    /// </summary>
    public void SendMessage(string methodName, object? arg = null) => SendMessage(methodName, arg, publicOnly: false);

    /// <summary>Finds (and keeps) the receivers a message would have on this object's components now, so its first sending costs nothing.</summary>
    internal void PrepareMessage(string methodName, object? arg)
    {
        foreach (var c in components)
            if (!c.destroyed && c is Behaviour && c is not IEngineComponent) MessageMethods.Find(c.GetType(), methodName, arg);
    }

    /// <summary>With <paramref name="publicOnly"/>, only public methods that are not property or event accessors are called (messages from outside the game).</summary>
    internal void SendMessage(string methodName, object? arg, bool publicOnly)
    {
        // The receivers may add or remove components: the components as they were are told.
        var told = MessageMethods.Receivers;
        int start = told.Count;
        told.AddRange(components);
        try
        {
            for (int i = start; i < told.Count; i++)
            {
                var c = told[i];
                if (c.destroyed || c is not Behaviour || c is IEngineComponent) continue;
                var receiver = MessageMethods.Find(c.GetType(), methodName, arg, publicOnly);
                if (receiver is null) continue;
                try { receiver.Call(c, arg); }
                catch (Exception e)
                {
                    var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                    Log.Error($"{c.GetType().Name}.{methodName}: {inner.GetType().Name}: {inner.Message}");
                }
            }
        }
        finally { told.RemoveRange(start, told.Count - start); }
    }

    /// <summary>First active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => World.Current.Scenes.FindObjectByName(name);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.Scenes.FindObjectsByTag(tag);
}

/// <summary>
/// Marks components the engine itself provides (animator, camera, light, ...). Messages are for
/// the game's behaviours only, as in the usual engines: an animation event "ResetTrigger" must
/// reach the game's handler, not the animator's own method of that name.
/// </summary>
internal interface IEngineComponent;
