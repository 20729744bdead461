using Characters;

namespace Vozoduzede
{
    /// <summary>Watches the ground under a falling duck and runs its landing: half size, sink in, dead.</summary>
    public class DuckGroundTrigger : Behaviour
    {
        public RaycastBox? raycastBox;
        public Duck? duck;
        [SerializeField] float scale = 0.5f;
        public Coroutine? coroutine;
        public float offsetY = -0.3f;
        public float duration = 1.5f;

        /// <summary>The duck has touched the ground and is sinking in.</summary>
        public bool IsLanding => coroutine != null;

        /// <summary>Raised when the falling duck first touches what it lands on (its sound is heard there).</summary>
        public event System.Action<DuckGroundTrigger>? TouchedDown;

        /// <summary>A body that has come to rest this close above the ground has landed on something lying there (another dead duck).</summary>
        public float restingReach = 1.2f;
        public float restingSpeed = 0.25f;
        public int restingSteps = 10;
        int stillSteps;

        protected internal override void Awake() => landing.PrepareFor(this);

        protected internal override void OnEnable()
        {
            coroutine = null;
            stillSteps = 0;
        }

        protected internal override void FixedUpdate()
        {
            if (coroutine != null || raycastBox == null) return;
            if (!raycastBox.HasHit() && !RestsJustAboveGround()) return;
            coroutine = StartCoroutine(landing);
            TouchedDown?.Invoke(this);
        }

        bool RestsJustAboveGround()
        {
            var body = GetComponent<Marshfowl.Platform.Physics.Rigidbody>();
            if (body == null || body.velocity.LengthSquared() > restingSpeed * restingSpeed)
            {
                stillSteps = 0;
                return false;
            }
            if (++stillSteps < restingSteps) return false;
            return Marshfowl.Platform.Physics.Physics.Raycast(transform.position, -Vector3.UnitY, out _, restingReach, raycastBox!.layerMask,
                Marshfowl.Platform.Physics.QueryTriggerInteraction.Ignore);
        }

        protected internal override void OnDisable()
        {
            if (coroutine != null) StopCoroutine(coroutine);
            coroutine = null;
        }

        static readonly WaitForFixedUpdate NextStep = new();

        // Made with the duck: a duck lands again and again, and its landing runs as the same routine each time.
        readonly Landing landing;

        public DuckGroundTrigger() => landing = new Landing(this);

        /// <summary>
        /// The landing routine: the duck goes to half size and its model sinks by <see cref="offsetY"/>
        /// over <see cref="duration"/>, one physics step at a time; then the duck is dead.
        /// </summary>
        sealed class Landing(DuckGroundTrigger trigger) : RepeatableRoutine
        {
            bool begun;
            Transform? model;
            float relativeStart, elapsed;
            int steps;

            protected internal override void Begin() => begun = false;

            public override object? Current => NextStep;

            public override bool MoveNext()
            {
                var t = trigger;
                var root = t.transform;
                if (!begun)
                {
                    begun = true;
                    t.duck?.animator?.SetTrigger("Dead");
                    root.localScale = new Vector3(t.scale);
                    model = root.childCount > 0 ? root.GetChild(0) : null;
                    float duckHeight = t.duck != null ? t.duck.transform.position.Y : root.position.Y;
                    relativeStart = model != null ? model.position.Y - duckHeight : 0f;
                    elapsed = 0f;
                    steps = 0;
                }
                if (elapsed < t.duration)
                {
                    float share = System.Math.Clamp(elapsed / t.duration, 0f, 1f);
                    // The root may still be sliding, so the model follows it every step.
                    if (model != null) model.position = root.position + new Vector3(0f, relativeStart + share * t.offsetY, 0f);
                    // Counted rather than summed: 75 float steps of 0.02 fall just short of 1.5.
                    elapsed = ++steps * Time.fixedDeltaTime;
                    return true;
                }
                if (model != null) model.position = root.position + new Vector3(0f, relativeStart + t.offsetY, 0f);
                model = null;
                t.enabled = false;
                t.duck?.Dead();
                t.coroutine = null;
                return false;
            }
        }
    }
}
