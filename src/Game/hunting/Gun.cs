using System.Collections;
using Marshfowl.Platform.Physics;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>The game's tuning constants.</summary>
    public static class GlobalNumber
    {
        public const float DogSpeedScale = 1.0f;
        public const float gunSpreadScale = 2.0f;
    }

    /// <summary>Event names shared through the event bus.</summary>
    public static class GlobalString
    {
        public const string OnSelectBanner = "OnSelectBanner";
        public const string OnDisplayContent = "OnDisplayContent";
    }

    /// <summary>
    /// A gun without bullets in flight: a shot hits the duck under the ray and then registered
    /// targets inside the spread cylinder until its hit budget is spent.
    /// </summary>
    public class Gun : Behaviour
    {
        public enum GunState
        {
            Shoot = 0,
            Reload = 1,
        }

        public UpgradeValue? gunSpread;
        public UpgradeValue? bulletCountPerShoot;
        public UpgradeValue? reloadMultiplier;
        public int bulletMaxCount = 8;
        public int bulletCount = 8;
        public float reloadInterval = 1f;
        [SerializeField] GunState gunState = GunState.Shoot;

        public event Action<float>? OnReload;
        public event Action? OnReloadFinish;
        public event Action? OnBulletInfinity;
        public event Action? OnShoot;

        /// <summary>The registry as it stood when the last shot was fired, in its order.</summary>
        public readonly HittableSnapshot tempHittables = new();

        /// <summary>After every shot that fired: the targets it brought down (they left the hit registry).</summary>
        public event Action<Gun>? OnShotLanded;
        /// <summary>The targets the last shot brought down; refilled at every shot.</summary>
        public readonly List<IHittable> lastShotHits = new();
        // What this shot called OnHit on, until it has reported.
        readonly List<IHittable> shotTargets = new();
        public float shootInterval = 0.5f;
        public bool infiniteBullets;
        // Kept in double: game time as float loses the exact interval after a few minutes of play.
        double lastShootTime = double.NegativeInfinity;

        const float RayLength = 2000f;
        // Clock sums of frame lengths may land a hair short of the interval.
        const double IntervalTolerance = 1e-6;

        internal GunState State => gunState;

        protected internal override void Awake()
        {
            bulletCount = bulletMaxCount;
            if (reloadMultiplier != null) reloadMultiplier.OnLevelChanged += InifinityBullets;
        }

        protected internal override void OnDestroy()
        {
            if (reloadMultiplier != null) reloadMultiplier.OnLevelChanged -= InifinityBullets;
        }

        public void Shoot(Vector3 direction, Vector3 position)
        {
            if (bulletCount <= 0) return;
            double now = Time.timeAsDouble;
            if (now - lastShootTime < shootInterval - IntervalTolerance) return;
            lastShootTime = now;
            // A shot ends a running reload at its next step.
            if (gunState == GunState.Reload) gunState = GunState.Shoot;
            if (!infiniteBullets) bulletCount--;
            OnShoot?.Invoke();

            int budget = UpgradeRounding.RoundToInt(bulletCountPerShoot != null ? bulletCountPerShoot.GetValue() : -1f);

            // Work on a copy: a duck that starts falling leaves the registry during the walk. A
            // set holds each target once, so a plain copy in the set's order is the same copy
            // without hashing every target again.
            tempHittables.Clear();
            shotTargets.Clear();
            var registry = HitManager.Existing;
            if (registry != null) tempHittables.CopyFrom(registry.hittables);
            // Room for every target in reach (and brought down), made with the copy's own room, not as a flock grows.
            if (inReach.Capacity < tempHittables.Capacity)
            {
                inReach.Capacity = tempHittables.Capacity;
                lastShotHits.Capacity = Math.Max(lastShotHits.Capacity, tempHittables.Capacity);
                shotTargets.Capacity = Math.Max(shotTargets.Capacity, tempHittables.Capacity);
            }
            long removalsBefore = registry != null ? registry.hittables.Removals : 0;

            DownDucksInReach(direction, position, registry, budget);
            ReportHits(registry, removalsBefore);
        }

        void DownDucksInReach(Vector3 direction, Vector3 position, HitManager? registry, int budget)
        {
            // The struck duck and the ducks in the spread share one budget, and no duck is counted
            // twice: a shot downs min(budget, ducks in reach), at least the first one it finds.
            if (budget < 1) budget = 1;
            // Nothing has been hit yet, so the registry still holds exactly what the copy holds.
            var duck = RayCastGetDuck(direction, position);
            IHittable? struck = null;
            if (duck != null && registry != null && registry.hittables.Contains(duck))
            {
                struck = duck;
                shotTargets.Add(duck);
                duck.OnHit();
                budget--;
            }
            if (budget <= 0) return;

            float radius = (gunSpread != null ? gunSpread.GetValue() : -1f) * GlobalNumber.gunSpreadScale;
            var axis = HuntMath.SafeNormalize(direction);
            inReach.Clear();
            // Only the places are read: a target object is looked at once it is in reach.
            for (int i = 0; i < tempHittables.Count; i++)
            {
                tempHittables.PrefetchAfter(i);
                var t = tempHittables.PlaceAt(i);
                if (t is null || !t.IsAlive) continue;
                var at = t.position;
                if (!CylinderHit.IsInHalfInfinityAlong(at, position, axis, radius)) continue;
                var h = tempHittables[i];
                if (ReferenceEquals(h, struck)) continue;
                inReach.Add(new Candidate(AxisDistanceSquared(at, position, axis, out float along), along, h));
            }
            // Nearest the line of aim first, so the ducks under the crosshair fall, not whichever the set lists first.
            if (inReach.Count > budget) inReach.Sort(ByAxisDistance);
            int count = Math.Min(budget, inReach.Count);
            for (int i = 0; i < count; i++) shotTargets.Add(inReach[i].target);
            for (int i = 0; i < count; i++) inReach[i].target.OnHit();
            inReach.Clear();
        }

        void ReportHits(HitManager? registry, long removalsBefore)
        {
            lastShotHits.Clear();
            if (registry != null) ReportDeparted(registry.hittables, registry.hittables.Removals - removalsBefore);
            shotTargets.Clear();
            OnShotLanded?.Invoke(this);
        }

        /// <summary>The snapshot's targets that have left the registry, in the snapshot's order.</summary>
        void ReportDeparted(HittableSet registry, long removed)
        {
            // A miss: nothing left, and no target need be looked up.
            if (removed == 0) return;
            // Mostly the targets this shot struck are all that left: when the count says so,
            // those few are looked up instead of every target of the snapshot.
            int gone = 0;
            for (int i = 0; i < shotTargets.Count; i++)
                if (!registry.Contains(shotTargets[i])) gone++;
            bool onlyStruck = gone == removed;
            for (int i = 0; i < tempHittables.Count; i++)
            {
                var h = tempHittables[i];
                if (onlyStruck ? IsDepartedShotTarget(h, registry) : !registry.Contains(h)) lastShotHits.Add(h);
            }
        }

        bool IsDepartedShotTarget(IHittable h, HittableSet registry)
        {
            for (int i = 0; i < shotTargets.Count; i++)
                if (ReferenceEquals(shotTargets[i], h)) return !registry.Contains(h);
            return false;
        }

        readonly record struct Candidate(float axisDistanceSquared, float along, IHittable target);

        readonly List<Candidate> inReach = new();

        // Ties go to the duck nearer the gun.
        static readonly Comparison<Candidate> ByAxisDistance = static (a, b) =>
        {
            int byAxis = a.axisDistanceSquared.CompareTo(b.axisDistanceSquared);
            return byAxis != 0 ? byAxis : a.along.CompareTo(b.along);
        };

        // The axis is already a unit vector.
        static float AxisDistanceSquared(Vector3 point, Vector3 origin, Vector3 d, out float along)
        {
            var v = point - origin;
            along = Vector3.Dot(v, d);
            return (v - d * along).LengthSquared();
        }

        /// <summary>The duck whose own collider the ray strikes first, if any.</summary>
        public Duck? RayCastGetDuck(Vector3 direction, Vector3 position)
        {
            if (direction.LengthSquared() < 1e-12f) return null;
            int character = LayerMask.NameToLayer("Character");
            int mask = character >= 0 ? ~(1 << character) : Physics.DefaultRaycastLayers;
            if (!Physics.Raycast(position, direction, out var hit, RayLength, mask)) return null;
            var collider = hit.collider;
            return collider != null ? collider.gameObject.GetComponent<Duck>() : null;
        }

        public void Reload()
        {
            if (gunState == GunState.Reload) return;
            // A reload cut short by a shot may still be waiting for its next step: only one may run.
            if (reloadRoutine != null) StopCoroutine(reloadRoutine);
            reloadRoutine = StartCoroutine(ReloadRoutine());
        }

        Coroutine? reloadRoutine;

        IEnumerator ReloadRoutine()
        {
            gunState = GunState.Reload;
            float multiplier = reloadMultiplier != null ? reloadMultiplier.GetValue() : -1f;
            while (true)
            {
                if (bulletCount >= bulletMaxCount)
                {
                    bulletCount = bulletMaxCount;
                    gunState = GunState.Shoot;
                    reloadRoutine = null;
                    OnReloadFinish?.Invoke();
                    yield break;
                }
                // A shot meanwhile ends the reload silently; the bullets added so far stay.
                if (gunState != GunState.Reload)
                {
                    reloadRoutine = null;
                    yield break;
                }
                OnReload?.Invoke(multiplier);
                bulletCount++;
                yield return new WaitForSeconds(reloadInterval / multiplier);
            }
        }

        /// <summary>At the reload stat's last level the gun stops using bullets.</summary>
        public void InifinityBullets(UpgradeValue upgradeValue, bool isChanged)
        {
            if (upgradeValue.CanUpgrade()) return;
            infiniteBullets = true;
            bulletCount = bulletMaxCount;
            OnBulletInfinity?.Invoke();
        }
    }

    /// <summary>Plays the gun model's animations from the gun's events.</summary>
    public class GunController : Behaviour
    {
        public Gun? gun;
        public Marshfowl.Platform.Animation.Animator? animator;

        static readonly WaitForFixedUpdate NextStep = new();

        protected internal override void Awake()
        {
            if (gun == null) return;
            gun.OnShoot += ShootBullet;
            gun.OnReload += OnReload;
            gun.OnReloadFinish += OnReloadFinish;
        }

        protected internal override void OnDestroy()
        {
            if (gun == null) return;
            gun.OnShoot -= ShootBullet;
            gun.OnReload -= OnReload;
            gun.OnReloadFinish -= OnReloadFinish;
        }

        public void ShootBullet()
        {
            if (animator == null) return;
            // Resetting first restarts the animation when a trigger is still pending.
            animator.ResetTrigger("Shoot");
            animator.SetTrigger("Shoot");
        }

        public void OnReload(float multiplier)
        {
            if (animator != null)
            {
                animator.SetFloat("ReloadMultiplier", multiplier);
                animator.ResetTrigger("Reload");
                animator.SetTrigger("Reload");
            }
            Log.Info("Reload" + multiplier);
        }

        public void OnReloadFinish()
        {
            if (gameObject.activeInHierarchy) StartCoroutine(ReloadFinishLater());
        }

        IEnumerator ReloadFinishLater()
        {
            yield return new WaitForSeconds(0.1f);
            animator?.SetTrigger("ReloadFinish");
        }

        /// <summary>For animation events: clears a trigger two physics steps later.</summary>
        public void ResetTrigger(string triggerName)
        {
            if (gameObject.activeInHierarchy) StartCoroutine(ResetTriggerLater(triggerName));
        }

        IEnumerator ResetTriggerLater(string triggerName)
        {
            yield return NextStep;
            yield return NextStep;
            animator?.ResetTrigger(triggerName);
        }
    }

    /// <summary>Fires the player's gun from the first-person camera.</summary>
    public class PlayerShoot : Behaviour
    {
        public Gun? gun;
        public Transform? cameraTransform;

        public void ShootBullet()
        {
            if (gun == null || cameraTransform == null) return;
            gun.Shoot(cameraTransform.forward, cameraTransform.position);
        }

        public void Reload() => gun?.Reload();
    }
}
