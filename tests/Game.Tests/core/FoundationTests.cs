/*
 * Tests object pools, two singleton bases, a component that runs Init on the components below it,
 * and rounding to one decimal. Tests that make objects create a World first; objects join it
 * without being handed a reference, which is why some tests discard the variable. Asserts about
 * destroyed objects or a requested scene load come after a Step, which lets that work finish.
 */
using Inits;
using Marshfowl.Platform;
using ObjectPoolSystem;
using Tools;
using Tools.Singletons;

namespace Marshfowl.Game.Tests.core;

public class PoolTests
{
    /// <summary>
    /// Counts the pool's calls and switches its object on and off, so a test can see from outside
    /// whether a hook ran. ReturnToPool needs Pool to be set, so it works only on items that a pool
    /// has made.
    /// </summary>
    sealed class Item : Behaviour, IPoolObject
    {
        public ObjectPool? Pool { get; set; }
        public int handedOut, returned;
        public IPoolObject GetFromPool() => this;
        public void OnGetFromPool() { handedOut++; gameObject.SetActive(true); }
        public void ReturnToPool() => Pool!.ReturnObject(this);
        public void OnReturnToPool() { returned++; gameObject.SetActive(false); }
    }

    static Prefab ItemPrefab => new("item", () => { var go = new GameObject("item"); go.AddComponent<Item>(); return go; });

    /// <summary>
    /// The fields are set in the AddComponent callback because the pool fills itself while it is
    /// being added; set afterwards, they would come too late for that first fill.
    /// </summary>
    static ObjectPool MakePool(int size, bool autoExpand, Prefab? prefab = null, bool initOnAwake = true) =>
        new GameObject("pool").AddComponent<ObjectPool>(p =>
        {
            p.prefab = prefab ?? ItemPrefab;
            p.poolSize = size;
            p.autoExpand = autoExpand;
            p.initOnAwake = initOnAwake;
        });

    /// <summary>
    /// Each new item passes through the return hook on its way into the stack, hence returned is 1
    /// before anything was handed out. Init does not check for an earlier fill: 10 and 10 give 20.
    /// </summary>
    [Fact]
    public void PoolFillsOnCreationAndEachExplicitInitAddsAnotherBatch()
    {
        _ = new World();
        var pool = MakePool(10, false);
        Assert.Equal(10, pool.GetStackCount());
        Assert.Equal(10, pool.transform.childCount);
        Assert.All(pool.poolStack, o => Assert.Equal(1, ((Item)o).returned));
        pool.Init();
        Assert.Equal(20, pool.GetStackCount());
    }

    /// <summary>
    /// The pool works as a stack: a is returned before b, so b comes out first.
    /// </summary>
    [Fact]
    public void HandsOutLastReturnedFirstAndTracksMembership()
    {
        _ = new World();
        var pool = MakePool(2, false);
        var a = pool.GetObject()!;
        var b = pool.GetObject()!;
        Assert.False(pool.IsInPool(a));
        a.ReturnToPool();
        b.ReturnToPool();
        Assert.True(pool.IsInPool(a));
        Assert.Same(b, pool.GetObject());
        Assert.Same(a, pool.GetObject());
        Assert.True(((Item)a).gameObject.activeSelf);
    }

    /// <summary>
    /// With size 0 the first request already meets an empty stack. It either creates one child and
    /// hands it out, or gives null and logs a warning.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "No objects available in the pool and autoExpand is disabled.")]
    [InlineData(true, 1, null)]
    public void EmptyPoolExpandsOnlyWhenAllowed(bool autoExpand, int childrenAfter, string? warning)
    {
        _ = new World();
        var pool = MakePool(0, autoExpand);
        using var cap = Log.Capture();
        var got = pool.GetObject();
        Assert.Equal(autoExpand, got is not null);
        if (got is not null) Assert.Same(pool, got.Pool);
        Assert.Equal(childrenAfter, pool.transform.childCount);
        Assert.Equal(warning is null ? [] : [warning], cap.Warnings);
    }

    [Fact]
    public void WrongPoolAndTemplateWithoutPoolObjectAreErrors()
    {
        var world = new World();
        var p1 = MakePool(1, false);
        var p2 = MakePool(1, false);
        var item = (Item)p1.GetObject()!;
        using var cap = Log.Capture();
        p2.ReturnObject(item);
        Assert.Equal(["Trying to return an object to the wrong pool."], cap.Errors);
        // Still active means that the refused return never reached the item's OnReturnToPool.
        Assert.True(item.gameObject.activeSelf);
        Assert.Equal(1, p2.GetStackCount());

        var bare = MakePool(2, false, new Prefab("bare", () => new GameObject("bare")));
        Assert.Equal(0, bare.GetStackCount());
        // Each of the two failed items logs its own error. The filter is needed because the
        // capture still holds the wrong-pool error from above.
        Assert.Equal(2, cap.Errors.Count(e => e == "Prefab does not have a component that implements IPoolObject."));
        world.Step(0.02);
        Assert.Equal(0, bare.transform.childCount);
    }
}

public class SingletonTests
{
    public sealed class Manager : SingletonMono<Manager> { public int id; }

    public sealed class Global : MonoSingleton<Global>;

    [Fact]
    public void DuplicateRemovesItsOwnObjectAndTheFirstStays()
    {
        var world = new World();
        var first = new GameObject("first").AddComponent<Manager>(m => m.id = 1);
        var dupObject = new GameObject("dup");
        dupObject.AddComponent<Manager>(m => m.id = 2);
        world.Step(0.02);
        // The variable still holds a reference; comparing an engine object with null is true once
        // it has been destroyed.
        Assert.True(dupObject == null);
        Assert.Same(first, Manager.Instance);
    }

    /// <summary>
    /// No other Manager exists after the Step, so the request builds a new object and names it
    /// after the type.
    /// </summary>
    [Fact]
    public void AfterTheInstanceIsGoneTheNextRequestFindsOrCreatesOne()
    {
        var world = new World();
        var first = new GameObject("first").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        EngineObject.Destroy(first.gameObject);
        world.Step(0.02);
        var made = Manager.Instance!;
        Assert.Equal("Manager", made.gameObject.name);
        Assert.NotSame(first, made);
    }

    [Fact]
    public void MonoSingletonIsMadeOnceAndSurvivesSceneLoads()
    {
        var world = new World();
        world.Scenes.Register("A", _ => { });
        world.Scenes.Register("B", _ => { });
        world.Scenes.LoadSceneNow("A");
        var g = Global.Instance;
        Assert.Same(g, Global.Instance);
        // Global was created while A was loaded. The change to B must neither destroy it nor lead
        // to a second one.
        world.Scenes.LoadScene("B");
        world.Step(0.02);
        Assert.False(g == null);
        Assert.Same(g, Global.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Global>());
        // Capture starts only now, so the single expected line comes from this explicit Init call.
        using var cap = Log.Capture();
        g.Init();
        Assert.Equal(["Global初始化"], cap.Infos);
    }
}

public class InitChildTests
{
    sealed class Initable : Behaviour, IInit
    {
        public static readonly List<string> order = new();
        public void Init() => order.Add(name);
    }

    /// <summary>
    /// The expected order is depth first, each parent before its children, and does not follow the
    /// order in which the components were added, where root came last. The inactive object and the
    /// disabled component are both included, as is the component on root itself, which makes four.
    /// </summary>
    [Fact]
    public void InitsEveryComponentBelowHiddenOnesIncludedParentsFirst()
    {
        _ = new World();
        Initable.order.Clear();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        var deep = new GameObject("deep");
        deep.transform.SetParent(hidden.transform);
        var last = new GameObject("last");
        last.transform.SetParent(root.transform);
        hidden.AddComponent<Initable>();
        deep.AddComponent<Initable>(c => c.enabled = false);
        last.AddComponent<Initable>();
        root.AddComponent<Initable>();
        Initable.order.Clear();
        var ic = root.AddComponent<InitChild>();
        Assert.Equal(["root", "hidden", "deep", "last"], Initable.order);
        Assert.Equal(4, ic.childUIInits.Count);
    }
}

/// <summary>
/// Exact halves such as 2.25 and 1.25 show the rule: rounding to even would give 2.2 and 1.2.
/// Negative halves move away from zero too, so -1.25 gives -1.3. One decimal is printed even for
/// whole numbers.
/// </summary>
public class NumberTypeTests
{
    [Theory]
    [InlineData(2.25f, "2.3")]
    [InlineData(3f, "3.0")]
    [InlineData(0.04f, "0.0")]
    [InlineData(-1.25f, "-1.3")]
    [InlineData(0.05f, "0.1")]
    [InlineData(-0.25f, "-0.3")]
    [InlineData(1234567f, "1234567.0")]
    [InlineData(1.25f, "1.3")]
    public void RoundsToOneDecimalAwayFromZero(float value, string expected) =>
        Assert.Equal(expected, NumberType.RoundToOneDecimal(value));
}
