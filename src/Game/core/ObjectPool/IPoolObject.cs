namespace ObjectPoolSystem;

/// <summary>Anything an <see cref="ObjectPool"/> can hold.</summary>
public interface IPoolObject
{
    ObjectPool? Pool { get; set; }
    IPoolObject GetFromPool();
    /// <summary>Handed out: the object makes itself live.</summary>
    void OnGetFromPool();
    /// <summary>The object's own way back; ends with <c>Pool.ReturnObject(this)</c>.</summary>
    void ReturnToPool();
    /// <summary>Created for stock or taken back: the object makes itself dormant.</summary>
    void OnReturnToPool();
}
