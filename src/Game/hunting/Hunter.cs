using System.Collections;
using Marshfowl.Platform.Animation;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>An ally that shoots the registered duck nearest its line of aim, at a rate set by an upgrade.</summary>
    public class Hunter : Behaviour
    {
        public event Action<Vector3>? OnShoot;
        public event Action? OnReload;

        public Gun? gun;
        public Vector3 direction;
        public bool canShoot = true;
        public float reloadTime = 3f;
        public UpgradeValue? hunterFrequency;
        Coroutine? shootCoroutine;
        Coroutine? schedulerCoroutine;

        /// <summary>True while an attempt waits for its reload.</summary>
        internal bool IsReloading => shootCoroutine != null;

        protected internal override void OnEnable()
        {
            direction = transform.forward;
            if (schedulerCoroutine == null) schedulerCoroutine = StartCoroutine(Scheduler());
        }

        protected internal override void OnDisable()
        {
            // An abandoned reload leaves the magazine empty until the next attempt.
            if (schedulerCoroutine != null) StopCoroutine(schedulerCoroutine);
            if (shootCoroutine != null) StopCoroutine(shootCoroutine);
            schedulerCoroutine = null;
            shootCoroutine = null;
        }

        IEnumerator Scheduler()
        {
            while (true)
            {
                // Read at every tick, so an upgrade takes effect at once.
                float f = hunterFrequency != null ? hunterFrequency.GetValue() : 0f;
                if (canShoot && f > 0f)
                {
                    if (shootCoroutine == null) ShotAttempt();
                    yield return new WaitForSeconds(1f / f);
                }
                else yield return null;
            }
        }

        /// <summary>Aims at the duck nearest the line of aim and fires, or starts the reload wait when empty.</summary>
        void ShotAttempt()
        {
            var registry = HitManager.Existing;
            var target = registry?.GetClosestToLine(transform.position, direction);
            if (target == null || gun == null) return;
            var position = transform.position;
            direction = HuntMath.SafeNormalize(target.GetTransform.position - position);
            if (gun.bulletCount <= 0)
            {
                OnReload?.Invoke();
                shootCoroutine = StartCoroutine(ReloadWait(gun));
                return;
            }
            gun.Shoot(direction, position);
            OnShoot?.Invoke(direction);
        }

        IEnumerator ReloadWait(Gun g)
        {
            float multiplier = g.reloadMultiplier != null ? g.reloadMultiplier.GetValue() : -1f;
            yield return new WaitForSeconds(reloadTime / multiplier);
            g.bulletCount = g.bulletMaxCount;
            shootCoroutine = null;
        }
    }

    /// <summary>Turns the hunter's body towards its shots and plays its animations.</summary>
    public class HunterController : Behaviour
    {
        public Transform? hunterTransform;
        public Hunter? hunter;
        Animator? animator;

        protected internal override void Awake()
        {
            animator = GetComponent<Animator>();
            if (hunter == null) return;
            hunter.OnShoot += HandleShoot;
            hunter.OnReload += HandleReload;
        }

        protected internal override void OnDestroy()
        {
            if (hunter == null) return;
            hunter.OnShoot -= HandleShoot;
            hunter.OnReload -= HandleReload;
        }

        public void HandleReload() => animator?.SetTrigger("Reload");

        public void HandleShoot(Vector3 vector)
        {
            if (hunterTransform != null)
            {
                // Only about the vertical axis: the body never tips towards a duck overhead.
                hunterTransform.LookAt(hunterTransform.position + new Vector3(vector.X, 0f, vector.Z), Vector3.UnitY);
            }
            animator?.SetTrigger("Shoot");
        }
    }
}
