/*
 * Stocks dormant copies of a prefab on a stack and lends them out. Init fills the stack, GetObject
 * pops and wakes an object, and the object's own ReturnToPool ends in ReturnObject, which puts it
 * to sleep and pushes it back. Objects on loan are not on the stack; their Pool property ties them
 * to this pool.
 */
namespace ObjectPoolSystem;

/// <summary>Makes copies of a template once and hands them out and takes them back, last in first out.</summary>
public class ObjectPool : Behaviour
{
    public string poolName = "";
    public Prefab? prefab;
    public int poolSize = 10;
    public bool autoExpand;
    public readonly Stack<IPoolObject> poolStack = new();
    public bool initOnAwake = true;
    public bool generateAsChildren = true;
    bool isInitialized;

    /// <summary>How many objects this pool has made: all it can hand out at once without expanding.</summary>
    public int CreatedCount { get; private set; }

    protected internal override void Awake()
    {
        // An Init call made before Awake already filled the stock, so the flag keeps Awake from
        // doubling it.
        if (initOnAwake && !isInitialized) Init();
    }

    /// <summary>Adds another <see cref="poolSize"/> dormant objects, whether or not it ran before.</summary>
    public void Init()
    {
        // With poolSize 10, a second call brings CreatedCount from 10 to 20; a failed creation is
        // skipped, leaving the stock smaller.
        for (int i = 0; i < poolSize; i++)
        {
            var obj = CreateNewObject();
            if (obj == null) continue;
            obj.OnReturnToPool();
            poolStack.Push(obj);
        }
        isInitialized = true;
    }

    /// <summary>
    /// Leaves the new object off the stack and calls neither hook; the caller does that.
    /// </summary>
    public IPoolObject? CreateNewObject()
    {
        if (prefab is null)
        {
            Log.Error("Prefab does not have a component that implements IPoolObject.");
            return null;
        }
        var copy = prefab.Create(null);
        if (generateAsChildren) copy.transform.SetParent(transform, true);
        var poolObject = copy.GetComponent<IPoolObject>();
        if (poolObject != null)
        {
            CreatedCount++;
            poolObject.Pool = this;
            return poolObject;
        }
        Log.Error("Prefab does not have a component that implements IPoolObject.");
        EngineObject.Destroy(copy);
        return null;
    }

    public IPoolObject? GetObject()
    {
        IPoolObject? obj;
        if (poolStack.Count == 0)
        {
            if (!autoExpand)
            {
                Log.Warning("No objects available in the pool and autoExpand is disabled.");
                return null;
            }
            // Expansion makes one object per request and hands it straight out, without
            // OnReturnToPool running first.
            obj = CreateNewObject();
            if (obj == null) return null;
            obj.Pool = this;
        }
        else obj = poolStack.Pop();
        obj.OnGetFromPool();
        return obj;
    }

    public void ReturnObject(IPoolObject obj)
    {
        if (obj.Pool != this)
        {
            Log.Error("Trying to return an object to the wrong pool.");
            return;
        }
        // Calls the hook, not ReturnToPool, which itself ends here and would recurse.
        obj.OnReturnToPool();
        poolStack.Push(obj);
    }

    public int GetStackCount() => poolStack.Count;

    /// <summary>
    /// Linear scan by reference, so its cost grows with the stock.
    /// </summary>
    public bool IsInPool(IPoolObject obj)
    {
        foreach (var o in poolStack)
            if (ReferenceEquals(o, obj)) return true;
        return false;
    }
}
