/*
 * Assembles the dog and the duck box in code: model parts, colliders, animation drivers and game
 * scripts. In both, an Animator holds only named states, and separate components (LegRun, Swing,
 * StateOffset) watch those states and move the parts, so the state names in the controllers and in
 * the component settings must match. DogPrefab.Build calls Model for the visible body and then
 * hangs the slot, the heart, the scripts and the sounds on it. Model needs just an object and an
 * Animator, so it can also make a dog without a brain.
 */
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using UpgradeDatas;
using Vozoduzede;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Scenes
{
    /// <summary>The dog: its model with run and idle poses, the brain, the carrying slot at its mouth and the heart.</summary>
    public static class DogPrefab
    {
        public const string Tag = "Dog";

        /// <summary>
        /// One controller shared by every dog built. Model refers to "Idle" and "Move" by name, so
        /// renaming one here without changing it there would stop the legs from running or sitting.
        /// </summary>
        public static readonly AnimatorController Controller = AnimatorController.FromTriggers("Dog", "Idle", "Move");

        /// <summary>
        /// The three upgrades may be null and are passed on to Dog as they are.
        /// </summary>
        public static GameObject Build(Vector3 home, float yawDegrees, UpgradeValue? speed, UpgradeValue? capacity, UpgradeValue? delivery)
        {
            using var scope = World.Current.Construct();
            var root = new GameObject("Dog") { tag = Tag };
            root.transform.position = home;
            root.transform.eulerAngles = new Vector3(0f, yawDegrees, 0f);
            // Added before Model is called, because the leg and tail components made there keep a
            // reference to it.
            var animator = root.AddComponent<Animator>(a => a.controller = Controller);
            var body = Model(root, animator);

            // Big enough to look at from standing height.
            root.AddComponent<BoxCollider>(c => { c.center = new Vector3(0f, 0.45f, 0.1f); c.size = new Vector3(0.6f, 0.9f, 1.3f); });

            // In the mouth, under the muzzle: carried ducks lie across it, clear of the head.
            var slot = Pivot(body.transform.Find("Head")!.gameObject, "Slot", new Vector3(0f, -0.075f, 0.19f), new Vector3(-8f, 90f, 0f));
            slot.AddComponent<DogSlot>();

            // Two objects on purpose: the rig stays active and carries DogHeart, while only the
            // heart below it is switched off and on. With the script on the hidden heart itself,
            // it would be inactive together with it.
            var heartRig = Pivot(root, "HeartRig", new Vector3(0f, 1.45f, 0.2f));
            var heart = Pivot(heartRig, "Heart", Vector3.Zero);
            var red = new Color(0.92f, 0.2f, 0.3f);
            Sphere(heart, "LobeL", new Vector3(-0.09f, 0.05f, 0f), new Vector3(0.2f), red);
            Sphere(heart, "LobeR", new Vector3(0.09f, 0.05f, 0f), new Vector3(0.2f), red);
            // Turned half round about X, so the cone's point faces down and closes the heart below
            // the two lobes.
            Cone(heart, "Tip", new Vector3(0f, -0.1f, 0f), new Vector3(0.3f, 0.22f, 0.16f), red, new Vector3(180f, 0f, 0f));
            heart.SetActive(false);
            heartRig.AddComponent<DogHeart>(h => h.heart = heart);

            root.AddComponent<Dog>(d =>
            {
                d.dogSpeed = speed;
                d.duckCarryCapacity = capacity;
                d.canPutInBox = delivery;
            });
            root.AddComponent<DogController>();
            AudioRig.AddDogAudio(root);
            return root;
        }

        /// <summary>
        /// The dog's model facing +Z under <paramref name="root"/>: "Body" (the torso, at the height
        /// of its back) with "Head", "Tail" and the four legs under it. In the "Move" state of
        /// <paramref name="animator"/> its legs run; left standing it sits; its tail wags.
        /// </summary>
        public static GameObject Model(GameObject root, Animator animator)
        {
            var body = Mesh(root, "Body", DogModel.Torso, new Vector3(0f, 0.5f, 0f));
            Mesh(body, "Head", DogModel.Head, DogModel.NeckJoint, new Vector3(8f, 0f, 0f));
            var tail = Mesh(body, "Tail", DogModel.Tail, DogModel.TailJoint, new Vector3(-15f, 0f, 0f));
            var legs = new Transform[4];
            string[] names = ["LegFL", "LegFR", "LegBL", "LegBR"];
            // The order of the names, DogModel.Hips and the legs array is the same: front left,
            // front right, back left, back right. Indices 0 and 1 therefore take the front leg
            // mesh, 2 and 3 the hind one.
            for (int i = 0; i < 4; i++)
                legs[i] = Mesh(body, names[i], i < 2 ? DogModel.FrontLeg : DogModel.HindLeg, DogModel.Hips[i]).transform;
            root.AddComponent<LegRun>(l =>
            {
                l.animator = animator;
                l.legs = legs;
                l.runStates = ["Move"];
                l.sitStates = ["Idle"];
                // A delay before sitting, so a short stop between two runs doesn't make the dog
                // sit down.
                l.sitAfter = 1.2f;
                l.body = body.transform;
                l.stridesPerSecond = 2.8f;
            });
            root.AddComponent<Swing>(w =>
            {
                w.animator = animator;
                w.target = tail.transform;
                w.axis = Vector3.UnitY;
                w.degrees = 26f;
                w.perSecond = 2.6f;
            });
            root.AddComponent<BlobShadow>(b => { b.radius = 0.6f; b.strength = 0.5f; });
            return body;
        }
    }

    /// <summary>The duck box: a wooden crate with a lid that lifts when a duck goes in.</summary>
    public static class DuckBoxPrefab
    {
        public const string Tag = "Box";

        /// <summary>
        /// The "PutIn" trigger enters the state of that name, and when its 0.45 second clip ends
        /// the controller returns to "Closed" without another trigger.
        /// </summary>
        public static readonly AnimatorController Controller = new AnimatorController("DuckBox")
            .State("Closed").State("PutIn", new AnimationClip("PutIn", 0.45f))
            .OnTrigger("PutIn", "PutIn").Then("PutIn", "Closed");

        public static DuckBox Build(Vector3 at, float yawDegrees)
        {
            using var scope = World.Current.Construct();
            var root = new GameObject("DuckBox") { tag = Tag };
            root.transform.position = at;
            root.transform.eulerAngles = new Vector3(0f, yawDegrees, 0f);
            Mesh(root, "Crate", BoxModel.Crate, Vector3.Zero);
            // The hinge lies on the crate's top at its back edge, half the depth behind the
            // centre, so turning it swings the lid up from the front instead of spinning it about
            // its middle.
            var lid = Pivot(root, "LidHinge", new Vector3(0f, BoxModel.Size.Y, -BoxModel.Size.Z * 0.5f));
            Mesh(lid, "Lid", BoxModel.Lid, Vector3.Zero);
            root.AddComponent<BlobShadow>(b => { b.radius = 0.85f; b.strength = 0.45f; });
            var animator = root.AddComponent<Animator>(a => a.controller = Controller);
            root.AddComponent<StateOffset>(s =>
            {
                s.animator = animator;
                s.target = lid.transform;
                // Must match the state name in Controller. The lid is tilted by 55 degrees while
                // that state lasts and blends back once it is left.
                s.states = ["PutIn"];
                s.eulerOffset = new Vector3(-55f, 0f, 0f);
                s.blendRate = 10f;
            });
            root.AddComponent<BoxCollider>(c => { c.center = new Vector3(0f, 0.45f, 0f); c.size = new Vector3(1.3f, 0.9f, 1f); });
            // The selling prices come from a data asset, so they are changed there and not in this
            // code.
            var prices = DataAssets.Load<DuckSellPrices>("box/duckSellPrices");
            return root.AddComponent<DuckBox>(b => b.duckSellInfos = prices.duckSellInfos);
        }
    }
}
