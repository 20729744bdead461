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

        protected internal override void OnEnable() => coroutine = null;

        protected internal override void FixedUpdate()
        {
            if (coroutine != null || raycastBox == null) return;
            if (raycastBox.HasHit()) coroutine = StartCoroutine(Landing());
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

namespace Characters
{
    using System.Collections.Generic;
    using Marshfowl.Platform.Physics;

    /// <summary>An oriented box probe: reports the colliders it overlaps on its layers.</summary>
    public class RaycastBox : Behaviour
    {
        public Vector3 centerOffset;
        public Vector3 size = Vector3.One;
        public LayerMask layerMask = ~0;
        public List<Collider> ignoreList = new();
        public bool overlapTrigger;

        // Reused by every query: a falling duck probes each physics step.
        Collider[] buffer = new Collider[8];

        /// <summary>The colliders inside the box, in query order, without empty entries and ignored ones.</summary>
        public Collider[] GetOverlaps()
        {
            int n = Query();
            var kept = new List<Collider>(n);
            for (int i = 0; i < n; i++)
                if (Counts(buffer[i])) kept.Add(buffer[i]);
            return kept.ToArray();
        }

        public bool HasHit()
        {
            int n = Query();
            for (int i = 0; i < n; i++)
                if (Counts(buffer[i])) return true;
            return false;
        }

        bool Counts(Collider? c) => c != null && !ignoreList.Contains(c);

        int Query()
        {
            var center = transform.TransformPoint(centerOffset);
            var rotation = transform.rotation;
            var trigger = overlapTrigger ? QueryTriggerInteraction.UseGlobal : QueryTriggerInteraction.Ignore;
            while (true)
            {
                int n = Physics.OverlapBoxNonAlloc(center, size * 0.5f, buffer, rotation, layerMask, trigger);
                if (n < buffer.Length) return n;
                // A full buffer may have cut the answer short: ask again with room to spare.
                buffer = new Collider[buffer.Length * 2];
            }
        }
    }
}
