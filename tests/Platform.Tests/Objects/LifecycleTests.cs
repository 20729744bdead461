using System.Collections;
using Marshfowl.Platform;

namespace Marshfowl.Platform.Tests.Objects;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        public string label = "";
        protected internal override void Awake() => calls.Add(label + "Awake");
        protected internal override void OnEnable() => calls.Add(label + "OnEnable");
        protected internal override void Start() => calls.Add(label + "Start");
        protected internal override void FixedUpdate() => calls.Add(label + "FixedUpdate");
        protected internal override void Update() => calls.Add(label + "Update");
        protected internal override void LateUpdate() => calls.Add(label + "LateUpdate");
        protected internal override void OnDisable() => calls.Add(label + "OnDisable");
        protected internal override void OnDestroy() => calls.Add(label + "OnDestroy");
    }

    [Fact]
    public void HooksRunInOrderAcrossFirstFrame()
    {
        var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.calls);
        world.Step(0.02);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.calls);
        EngineObject.Destroy(go);
        Assert.False(go == null);
        world.Step(0.01);
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.Equal(["OnDisable", "OnDestroy"], r!.calls.Skip(r.calls.Count - 2));
    }
}
