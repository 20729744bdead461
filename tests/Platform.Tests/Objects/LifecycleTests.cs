/*
 * Pins down when a behaviour's hooks run as its object is built, activated, enabled, stepped and
 * destroyed, and what lookups find in each state. A test makes a World first, because the
 * GameObjects created after it join that world, then calls World.Step to play one frame. Recorder
 * writes down the hooks it receives, Probe lets a test look at its state inside Awake, and Thrower
 * fails in Update. Some hooks run at once, inside AddComponent or a change of active or enabled,
 * and others wait for the next step.
 */
namespace Marshfowl.Platform.Tests.Objects;

public class LifecycleTests
{
    internal sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so that the order between several recorders can be seen. It outlives a test:
        /// clear it before the part to be checked.
        /// </summary>
        public static readonly List<string> shared = new();
        public readonly List<string> calls = new();
        /// <summary>
        /// Goes in front of the hook name in the shared list only. It must be set before Awake
        /// runs, in the configure callback or inside Construct, or the first entries lack it.
        /// </summary>
        public string label = "";
        void Note(string hook) { calls.Add(hook); shared.Add(label + hook); }
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void HooksRunInOrderAcrossTheFirstFrameAndDestruction()
    {
        var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.calls);
        // Start is not part of AddComponent: it waits for the first step and runs ahead of that
        // step's FixedUpdate.
        world.Step(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.calls);

        EngineObject.Destroy(go);
        Assert.False(go == null); // destruction waits for the end of the frame
        r.calls.Clear();
        // The doomed object still gets this whole frame; OnDisable and OnDestroy come only after
        // LateUpdate.
        world.Step(0.02);
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], r.calls);
        Assert.True(go == null);
        // The C# object still exists, as reading r.calls just above shows. The comparison with
        // null is what reports it as destroyed.
        Assert.True(r == null);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
    }

    /// <summary>
    /// Disabled behaviours leave holes that are closed only once there are enough of them; either
    /// way every enabled behaviour runs once a frame, in the order it was enabled.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, new int[0])]                       // one hole, kept
    [InlineData(new[] { 3 }, new[] { 3 })]                      // back in: now last
    [InlineData(new[] { 0, 1, 2, 5, 8, 9, 13, 19 }, new[] { 8, 0 })] // enough holes to close
    [InlineData(new[] { 4, 4, 7 }, new[] { 7, 4, 4 })]         // twice off, twice on: once each
    [InlineData(new[] { 0, 1, 2, 15, 16 }, new[] { 1 })]         // closed, then more taken out behind
    public void HooksKeepTheirOrderThroughDisablingAndEnabling(int[] disable, int[] enable)
    {
        var world = new World();
        // The label is given in the configure callback, so it is there before Awake. Creation
        // order is also enabling order, which makes 0 to 19 the starting order.
        var all = Enumerable.Range(0, 20).Select(i => new GameObject("r" + i).AddComponent<Recorder>(r => r.label = i + ".")).ToList();
        world.Step(0.02);
        var expected = all.Select((r, i) => i).ToList();
        // Remove takes out the value i, not the position i, and does nothing when it is already
        // gone, as with the second 4 in { 4, 4, 7 }.
        foreach (int i in disable) { all[i].enabled = false; expected.Remove(i); }
        foreach (int i in enable)
        {
            // Enabling what is already enabled must not move or double it. For { 7, 4, 4 } the
            // order ends 18, 19, 7, 4, and the last 4 is skipped here.
            if (all[i].enabled) continue;
            all[i].enabled = true;
            expected.Add(i);
        }
        // The second frame shows that the order also holds after a frame has run over the changed
        // list.
        for (int frame = 0; frame < 2; frame++)
        {
            Recorder.shared.Clear();
            world.Step(0.02);
            // The dot from the label keeps "3.FixedUpdate" and "3.LateUpdate" out, since neither
            // ends with ".Update".
            Assert.Equal(expected.Select(i => i + ".Update"), Recorder.shared.Where(c => c.EndsWith(".Update")));
        }
    }

    [Fact]
    public void ConfigureRunsBeforeAwakeAndConstructionDefersHooksUntilTheTreeExists()
    {
        var world = new World();
        string? seenInAwake = null;
        var go = new GameObject("cfg");
        go.AddComponent<Probe>(p => { p.value = "set"; p.onAwake = x => seenInAwake = x.value; });
        Assert.Equal("set", seenInAwake);

        Recorder.shared.Clear();
        // Hooks are held back until this block is left, so labels set after AddComponent returns
        // are still in time for Awake.
        using (world.Construct())
        {
            var parent = new GameObject("parent");
            parent.AddComponent<Recorder>().label = "P.";
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Recorder>().label = "C.";
            Assert.Empty(Recorder.shared);
        }
        // The parent gets both its hooks before the child gets its first: the order is by object,
        // not all Awakes and then all OnEnables.
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], Recorder.shared);
    }

    internal sealed class Probe : Behaviour
    {
        public string value = "";
        public Action<Probe>? onAwake;
        protected internal override void Awake() => onAwake?.Invoke(this);
    }

    [Fact]
    public void InactiveSubtreeWakesOnlyWhenActivatedAndDisablingStopsFrames()
    {
        var world = new World();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        // Switched off before the component is added, so even Awake is withheld. The child's own
        // flag stays true; only its state in the hierarchy follows the root.
        root.SetActive(false);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        world.Step(0.02);
        Assert.Empty(r.calls);

        root.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.calls);
        world.Step(0.02);
        Assert.Contains("Start", r.calls);

        r.calls.Clear();
        r.enabled = false;
        world.Step(0.02);
        Assert.Equal(["OnDisable"], r.calls);
        r.enabled = true;
        Assert.Equal(["OnDisable", "OnEnable"], r.calls); // no second Awake or Start
        world.Step(0.02);
        Assert.DoesNotContain("Start", r.calls);
        Assert.DoesNotContain("Awake", r.calls);
    }

    [Fact]
    public void StartIsCalledOnceBeforeTheFirstUpdateEvenWhenEnabledLater()
    {
        var world = new World();
        var go = new GameObject("late");
        // Disabled before Awake, yet Awake still runs because the object is active; only OnEnable
        // and Start wait for enabling. On an inactive object Awake would wait too.
        var r = go.AddComponent<Recorder>(x => x.enabled = false);
        world.Step(0.02);
        Assert.Equal(["Awake"], r.calls);
        r.enabled = true;
        world.Step(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.calls);
    }

    [Fact]
    public void ComponentLookupsFollowHierarchyOrderAndInactiveRule()
    {
        var world = new World();
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var a1 = new GameObject("a1"); a1.transform.SetParent(a.transform);
        var b = new GameObject("b"); b.transform.SetParent(root.transform);
        var pa = a.AddComponent<Probe>(p => p.value = "a");
        var pa1 = a1.AddComponent<Probe>(p => p.value = "a1");
        var pb = b.AddComponent<Probe>(p => p.value = "b");
        // Turns off a and, through it, a1, leaving b as the only active Probe. Lookups skip the
        // other two unless passed true, and then go depth first: a, a1, b.
        a.SetActive(false);

        Assert.Equal(["b"], root.GetComponentsInChildren<Probe>().Select(p => p.value));
        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<Probe>(true).Select(p => p.value));
        Assert.Same(pb, root.GetComponentInChildren<Probe>());
        Assert.Same(pa, root.GetComponentInChildren<Probe>(true));
        // Has no Probe of its own, so the search upwards must stop at a1, the nearest, and not go
        // on to a.
        var bare = new GameObject("bare"); bare.transform.SetParent(a1.transform);
        Assert.Same(pa1, bare.GetComponentInParent<Probe>(true));
        Assert.Null(bare.GetComponentInParent<Probe>()); // its parents are inactive
        Assert.Same(pa, EngineObject.FindObjectOfType<Probe>(true));
        Assert.Equal("a1", pa1.value);
        Assert.Same(pb, EngineObject.FindObjectOfType<Probe>());
        Assert.Same(b.transform, root.transform.Find("b"));
        // A path of names below the transform, which reaches inactive objects; GameObject.Find
        // passes over the same a1.
        Assert.Same(a1.transform, root.transform.Find("a/a1"));
        Assert.Null(GameObject.Find("a1"));
        Assert.Same(b, GameObject.Find("b"));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        _ = new World();
        var root = new GameObject("root");
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject("k" + i)).ToArray();
        foreach (var k in kids) k.transform.SetParent(root.transform);
        // From k0, k1, k2 this gives k2, k0, k1; moving k0 last then gives k2, k1, k0.
        kids[2].transform.SetAsFirstSibling();
        kids[0].transform.SetAsLastSibling();
        Assert.Equal(["k2", "k1", "k0"], Enumerable.Range(0, 3).Select(i => root.transform.GetChild(i).name));
        Assert.Equal(2, kids[0].transform.GetSiblingIndex());
    }

    [Fact]
    public void DestroyedComponentReadsAsNoneAndItsObjectStays()
    {
        var world = new World();
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(p);
        world.Step(0.02);
        Assert.True(p == null);
        // Assert.Null wants a real null reference, so the lookup must not hand back the destroyed
        // component, which merely compares equal to null.
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go == null);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var world = new World();
        // Created first, so its Update throws before the recorder's turn comes; the recorder's
        // Update then proves that the frame went on.
        new GameObject("bad").AddComponent<Thrower>();
        var r = new GameObject("good").AddComponent<Recorder>();
        using var cap = Log.Capture();
        world.Step(0.02);
        Assert.Contains("Update", r.calls);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
