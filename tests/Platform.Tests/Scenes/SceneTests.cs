/*
 * Exercises the scene side of the platform: loading scenes, waking components, cloning object
 * trees, sending messages by name, and transform and Euler angle maths. Tests that use objects
 * create a World first, because the GameObject and SceneManager calls take no world and act on the
 * one just made. Changes that wait for the end of a frame become visible after world.Step. Marker
 * and Recorder are small components whose fields record what the platform did to them.
 */
using System.Numerics;

namespace Marshfowl.Platform.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Has a field for each way a clone may treat data: plain value, reference inside or outside
    /// the tree, list, array, delegate, and private fields with and without [SerializeField].
    /// </summary>
    sealed class Marker : Behaviour
    {
        public string tagText = "";
        public Marker? buddy;
        public GameObject? target;
        public List<Marker> friends = new();
        public int[] numbers = [];
        public Action? onPoke;
        /// <summary>
        /// Differs from kept in lacking the attribute, so a clone starts again from 7 instead of
        /// taking the value set on the source.
        /// </summary>
        int secret = 7;
        [SerializeField] int kept = 1;
        public int Secret => secret;
        public int Kept => kept;
        public void SetPrivate(int s, int k) { secret = s; kept = k; }
        public void Poke() => onPoke?.Invoke();
        public string? lastMessage;
#pragma warning disable IDE0051 // private receivers of messages, reached by name
        void Hello(string text) => lastMessage = text;
        void Fails(string text) => throw new InvalidOperationException("bad " + text);
#pragma warning restore IDE0051
    }

    [Fact]
    public void LoadReplacesScenesAtEndOfFrameAndKeepsSurvivors()
    {
        var world = new World();
        world.Scenes.Register("One", _ => new GameObject("from one"));
        world.Scenes.Register("Two", _ => new GameObject("from two"));
        // Takes effect at once, so the object can be found on the lines below; LoadScene further
        // down waits for the frame to end.
        world.Scenes.LoadSceneNow("One");
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        var local = GameObject.Find("from one");
        Assert.NotNull(local);

        // The index follows the order of registration: "One" is 0 and "Two" is 1.
        Assert.True(SceneManager.LoadScene(1));
        Assert.NotNull(GameObject.Find("from one")); // not before the frame ends
        world.Step(0.02);
        // The variable still holds the object it held before, so this passes through the type's
        // own == operator, under which a destroyed object equals null. Assert.Null would look at
        // the bare reference and fail.
        Assert.True(local == null);
        Assert.NotNull(GameObject.Find("from two"));
        Assert.False(survivor == null);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);

        // An unknown scene name must give false and one logged error, not an exception.
        using var cap = Log.Capture();
        Assert.False(SceneManager.LoadScene("Nowhere"));
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void SceneObjectsWakeAfterTheBuilderHasSetTheirFields()
    {
        var world = new World();
        string? seen = null;
        world.Scenes.Register("S", _ =>
        {
            var m = new GameObject("m").AddComponent<Recorder>();
            m.text = "configured";
            // Set after AddComponent has returned. If Awake ran inside AddComponent, onAwake would
            // still be null and seen would stay null, so this checks that waking waits for the
            // builder.
            m.onAwake = () => seen = m.text;
        });
        world.Scenes.LoadSceneNow("S");
        Assert.Equal("configured", seen);
    }

    sealed class Recorder : Behaviour
    {
        public string text = "";
        public Action? onAwake;
        protected internal override void Awake() => onAwake?.Invoke();
    }

    [Fact]
    public void InstantiateCopiesSceneDataAndRemapsReferencesInsideTheTree()
    {
        _ = new World();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        root.transform.position = new Vector3(1, 2, 3);
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var rootMarker = root.AddComponent<Marker>();
        var childMarker = child.AddComponent<Marker>();
        rootMarker.tagText = "r";
        rootMarker.buddy = childMarker;
        // This object lies outside the cloned tree, so the copy must keep pointing at the same
        // one, while buddy and friends must move to the clones.
        rootMarker.target = outside;
        rootMarker.friends = [childMarker, rootMarker];
        rootMarker.numbers = [1, 2];
        rootMarker.SetPrivate(99, 42);
        int pokes = 0;
        rootMarker.onPoke = () => pokes++;

        var copy = EngineObject.Instantiate(root);
        var copyMarker = copy.GetComponent<Marker>()!;
        var copyChild = copy.transform.GetChild(0).GetComponent<Marker>()!;
        Assert.Equal("r", copyMarker.tagText);
        Assert.Same(copyChild, copyMarker.buddy);
        Assert.Same(outside, copyMarker.target);
        Assert.Equal([copyChild, copyMarker], copyMarker.friends);
        // The containers must be new ones, or a change to the copy's list or array would show up
        // in the source.
        Assert.NotSame(rootMarker.friends, copyMarker.friends);
        Assert.NotSame(rootMarker.numbers, copyMarker.numbers);
        Assert.Equal(7, copyMarker.Secret); // not scene data: starts from its initialiser
        Assert.Equal(42, copyMarker.Kept);
        // The root keeps its position (1, 2, 3) and the child its local (0, 1, 0), which add up to
        // (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), copy.transform.GetChild(0).position);
        copyMarker.Poke();
        // The delegate is carried over as it is: poking the copy runs the closure made for the
        // source and raises the same counter.
        Assert.Equal(1, pokes);
    }

    [Fact]
    public void MessagesReachTheNamedObjectAndFailuresAreLogged()
    {
        var world = new World();
        var m = new GameObject("Receiver").AddComponent<Marker>();
        GameObject.Find("Receiver")!.SendMessage("Hello", "hi");
        Assert.Equal("hi", m.lastMessage);
        using var cap = Log.Capture();
        m.gameObject.SendMessage("Fails", "x");
        m.gameObject.SendMessage("NoSuchMethod", "x");
        // The exception is caught and logged as component, method, exception type and message. A
        // message that no method receives adds no error, hence a single entry.
        Assert.Equal(["Marker.Fails: InvalidOperationException: bad x"], cap.Errors);
        world.Step(0.02);
    }

    [Fact]
    public void TransformsComposeParentRotationScaleAndTranslation()
    {
        _ = new World();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns forward (+Z) to +X: the child sits 2 units to the right of the parent.
        AssertNear(new Vector3(12, 0, 0), child.position);
        AssertNear(Vector3.UnitX, child.forward);
        AssertNear(-Vector3.UnitZ, child.right);

        // With true the child keeps its place in the world, so the former parent's scale of 2 must
        // move into its localScale.
        child.SetParent(null, true);
        AssertNear(new Vector3(12, 0, 0), child.position);
        AssertNear(new Vector3(2, 2, 2), child.localScale);

        var looker = new GameObject("l").transform;
        looker.LookAt(new Vector3(0, 0, -5));
        AssertNear(-Vector3.UnitZ, looker.forward);
        Assert.Equal(180f, looker.eulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Compares rotations, not angles, because different angles can describe the same rotation.
        // Abs is needed since q and -q are the same rotation too. The limit allows a difference of
        // about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
