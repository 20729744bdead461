using Characters;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using Vozoduzede;

namespace Scenes
{
    /// <summary>
    /// The duck templates the pools copy: a root with the duck, its colliders, animator and ground
    /// probe, and child 0 "Model" holding the visible parts (the landing moves only the model).
    /// </summary>
    public static class DuckPrefabs
    {
        /// <summary>Authored course of the templates; the spawner only sets the speed.</summary>
        public static readonly Vector3 DefaultCourse = new(1f, 0f, 0.15f);

        /// <summary>The tag the player's duck finder looks for.</summary>
        public const string Tag = "Duck";

        /// <summary>
        /// The ducks' layer, the focus layer: their shell catches the player's focus ray (which
        /// passes other triggers), rays find them as before, and the player walks through a duck
        /// lying on the path instead of being stopped by it.
        /// </summary>
        public const int Layer = LayerMask.Focus;

        public static readonly Prefab Normal = Template(DuckEnum.Normal, DefaultCourse);
        public static readonly Prefab Green = Template(DuckEnum.Green, DefaultCourse);
        public static readonly Prefab Red = Template(DuckEnum.Red, DefaultCourse);

        public static Prefab For(DuckEnum kind) => kind switch
        {
            DuckEnum.Green => Green,
            DuckEnum.Red => Red,
            _ => Normal,
        };

        /// <summary>Body and its bounds, shared by the model, the collider and the probe.</summary>
        public static readonly Vector3 BodySize = new(0.5f, 0.4f, 0.8f);

        /// <summary>Scale of the visible model over the body's bounds.</summary>
        public const float ModelScale = 1.3f;

        /// <summary>Radius of the trigger shell that rays aimed at the duck find.</summary>
        public const float FocusRadius = 0.6f;

        public static Prefab Template(DuckEnum kind, Vector3 course) => new("Duck_" + kind, () => Build(kind, course));

        static GameObject Build(DuckEnum kind, Vector3 course)
        {
            var root = new GameObject("Duck_" + kind) { tag = Tag, layer = Layer };
            BuildModel(root, kind);

            // Colliders on the root itself: the gun's ray only counts a duck struck on its own object.
            var bodyCollider = root.AddComponent<BoxCollider>(c => c.size = BodySize);
            root.AddComponent<SphereCollider>(c =>
            {
                c.center = new Vector3(0f, 0.22f, 0.38f);
                c.radius = 0.14f;
            });
            // A wider, non-solid shell around the duck: the crosshair need not sit on the small body
            // to shoot it or, lying dead, to look at it.
            root.AddComponent<SphereCollider>(c =>
            {
                c.isTrigger = true;
                c.radius = FocusRadius;
            });
            var animator = root.AddComponent<Animator>(a => a.runtimeAnimatorController = Controller);
            var probe = root.AddComponent<RaycastBox>(b =>
            {
                // Larger than the body on every axis, so a tumbling duck touches the ground with it first
                // in any orientation.
                b.size = BodySize + new Vector3(0.3f);
                b.layerMask = 1 << LayerMask.NameToLayer("Ground");
                b.ignoreList.Add(bodyCollider);
            });
            var duck = root.AddComponent<Duck>(d =>
            {
                d.DuckType = kind;
                d.flyDirection = course;
                d.animator = animator;
            });
            AudioRig.AddDuckAudio(root);
            root.AddComponent<DuckGroundTrigger>(t =>
            {
                t.raycastBox = probe;
                t.duck = duck;
                // It lies on top of what it lands on (DuckRest), so the model does not sink into it.
                t.offsetY = 0f;
                // Only the Falling state turns it on.
                t.enabled = false;
            });
            root.AddComponent<DuckRest>(r =>
            {
                r.halfHeight = BodySize.Y * 0.5f * ModelScale;
                r.groundMask = 1 << LayerMask.NameToLayer("Ground");
                // Only a floating duck needs its frames (to bob).
                r.enabled = false;
            });
            return root;
        }

        /// <summary>Flying after "Reset", tumbling after "Fall", still after "Dead".</summary>
        public static readonly AnimatorController Controller = new AnimatorController("Duck")
            .State("Reset")
            .State("Fall", new AnimationClip("Fall", 1f).AddEvent(0f, "PlayAudioGroupOneShot", "Quack"))
            .State("Dead")
            .OnTrigger("Reset", "Reset")
            .OnTrigger("Fall", "Fall")
            .OnTrigger("Dead", "Dead");

        /// <summary>
        /// The visible duck: child 0 "Model" (what the landing moves), under it "Body" (the bird
        /// in one mesh: breast, neck, head, bill, tail) with the two wings "WingL" and "WingR" at
        /// its shoulders. The wings beat and glide in flight; dead, the body goes limp and lies down.
        /// </summary>
        static void BuildModel(GameObject root, DuckEnum kind)
        {
            var model = ModelKit.Pivot(root, "Model", Vector3.Zero);
            // Drawn a little larger than the body the shots and the ground see, so a duck reads
            // as a duck at the 20–40 m it flies at.
            model.transform.localScale = new Vector3(ModelScale);
            var body = ModelKit.Mesh(model, "Body", DuckModel.BodyOf(kind), Vector3.Zero);
            var left = ModelKit.Mesh(body, "WingL", DuckModel.LeftWingOf(kind), DuckModel.LeftShoulder);
            var right = ModelKit.Mesh(body, "WingR", DuckModel.RightWingOf(kind), DuckModel.RightShoulder);
            model.AddComponent<WingFlap>(w =>
            {
                w.leftWing = left.transform;
                w.rightWing = right.transform;
                w.stillStates = ["Dead"];
                w.beatStates = ["Fall"];
                w.flapsPerSecond = 4.2f;
                w.amplitude = 48f;
                w.flapSeconds = 1.8f;
                w.glideSeconds = 1.1f;
                w.glideAngle = 9f;
                // Limp: both wings folded back along the body and drooping, one loose.
                w.foldedAngle = -18f;
                w.leftFoldOffset = -22f;
                w.foldedSweep = 72f;
            });
            model.AddComponent<MeshSwap>(m =>
            {
                m.target = body.GetComponent<MeshRenderer>();
                m.states = ["Dead"];
                m.mesh = DuckModel.LimpBodyOf(kind);
            });
            // Whichever way it tumbled, a dead duck lies on its belly, rolled a little onto the side its head fell to.
            model.AddComponent<LieDown>(l =>
            {
                l.target = body.transform;
                l.heading = root.transform;
                l.states = ["Dead"];
                l.lieEuler = new Vector3(6f, 0f, -18f);
            });
            root.AddComponent<BlobShadow>(b => { b.radius = 0.42f; b.strength = 0.5f; });
        }
    }
}
