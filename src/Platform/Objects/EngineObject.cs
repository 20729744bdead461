namespace Marshfowl.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code can keep references and test them with <c>== null</c>.
/// </summary>
public abstract class EngineObject
{
    string objectName = "";

    internal bool destroyed;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True until the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static bool IsAliveObject(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its subtree) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Current.QueueDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => World.Current.QueueDestroy(obj, delay);

    /// <summary>Destroys at once; for tools and tests, not for gameplay code.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyNow(obj);

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        World.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static GameObject Instantiate(GameObject template) => ObjectCloner.Clone(template, null, false);
    public static GameObject Instantiate(GameObject template, Transform? parent) => ObjectCloner.Clone(template, parent, false);
    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays) =>
        ObjectCloner.Clone(template, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var copy = ObjectCloner.Clone(template, null, false);
        copy.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template) where T : Component
    {
        var copy = ObjectCloner.Clone(template.gameObject, null, false);
        return (T)ObjectCloner.Counterpart(template, template.gameObject, copy)!;
    }

    public static GameObject Instantiate(Prefab prefab) => prefab.Create(null);
    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Create(parent);

    /// <summary>First active and enabled component of type T in any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.Scenes.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.Scenes.FindAll<T>(includeInactive);
}
