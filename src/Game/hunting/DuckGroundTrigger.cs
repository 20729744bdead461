using System.Collections;
using System.Numerics;
using Characters;
using Marshfowl.Platform;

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

        protected internal override void OnEnable()
        {
            coroutine = null;
            stillSteps = 0;
        }

        protected internal override void FixedUpdate()
        {
            if (coroutine != null || raycastBox == null) return;
            if (!raycastBox.HasHit() && !RestsJustAboveGround()) return;
            coroutine = StartCoroutine(Landing());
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

        IEnumerator Landing()
        {
            duck?.animator?.SetTrigger("Dead");
            var root = transform;
            root.localScale = new Vector3(scale);
            var model = root.childCount > 0 ? root.GetChild(0) : null;
            float duckHeight = duck != null ? duck.transform.position.Y : root.position.Y;
            float relativeStart = model != null ? model.position.Y - duckHeight : 0f;
            float elapsed = 0f;
            int steps = 0;
            while (elapsed < duration)
            {
                float t = System.Math.Clamp(elapsed / duration, 0f, 1f);
                // The root may still be sliding, so the model follows it every step.
                if (model != null) model.position = root.position + new Vector3(0f, relativeStart + t * offsetY, 0f);
                // Counted rather than summed: 75 float steps of 0.02 fall just short of 1.5.
                elapsed = ++steps * Time.fixedDeltaTime;
                yield return NextStep;
            }
            if (model != null) model.position = root.position + new Vector3(0f, relativeStart + offsetY, 0f);
            enabled = false;
            duck?.Dead();
            coroutine = null;
        }
    }
}
