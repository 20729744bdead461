using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Physics;
using ObjectPoolSystem;
using StateMachines;

namespace Vozoduzede
{
    public enum DuckState
    {
        Flying = 0,
        Falling = 1,
        Dead = 2,
    }

    /// <summary>
    /// A pooled target: flies straight for a while, falls as a physics body when shot, sinks into the
    /// ground and lies dead until someone takes it. Never destroyed during play.
    /// </summary>
    public class Duck : Behaviour, IPoolObject, IHittable
    {
        public DuckEnum DuckType;
        public Vector3 flyDirection;
        public Animator? animator;
        public StateMachine<DuckState, string>? duckSM;
        public bool isInited;
        public ObjectPool? pool;
        public float startTime;
        public DuckFlying? duckFlying;
        public DuckDead? duckDead;
        /// <summary>Lays the duck on what it came down on when it dies; none leaves it where it stopped.</summary>
        public DuckRest? rest;
        /// <summary>Game time at which the duck landed dead; the spawner takes back the longest lying first.</summary>
        public float deadSince;
        /// <summary>A duck still falling after this long has missed the ground (shot off the marsh); it goes back to its pool.</summary>
        public float maxFallSeconds = 10f;
        /// <summary>Below this height a duck can never land.</summary>
        public float lowestFallHeight = -20f;

        // Reused for every launch: a wave launches dozens of ducks.
        // Per thread: worlds of their own may run side by side (the tests do).
        [System.ThreadStatic] static System.Collections.Generic.List<Collider>? collidersScratch;

        public ObjectPool? Pool
        {
            get => pool;
            set => pool = value;
        }

        public string CurrentStateName => duckSM?.currentStateStringName ?? string.Empty;

        /// <summary>Landed and lying dead, waiting to be taken (the hand, the dog and the markers all ask this).</summary>
        public bool IsDead => duckSM != null && duckSM.CurrentStateName == DuckState.Dead;

        public bool IsInPool => pool != null && pool.IsInPool(this);

        public Transform GetTransform => transform;

        protected internal override void Awake()
        {
            if (!isInited) Init();
        }

        /// <summary>Moves the duck along its course while it flies (the engine moves a flock in one go).</summary>
        internal Glider? glider;

        public void Init()
        {
            // Its body for falls, made with the duck rather than at its first fall during play.
            gameObject.KeepSpareBody();
            glider = GetComponent<Glider>() ?? gameObject.AddComponent<Glider>(g => g.enabled = false);
            rest = GetComponent<DuckRest>();
            duckSM = new StateMachine<DuckState, string>("Duck", false);
            duckFlying = new DuckFlying(this);
            duckSM.AddState(duckFlying);
            duckSM.AddState(new DuckFalling(this));
            duckDead = new DuckDead(this);
            duckSM.AddState(duckDead);
            duckSM.EnableStateMachine();
            isInited = true;
        }

        protected internal override void FixedUpdate() => duckSM?.OnLogic();

        /// <summary>Nothing to do in the physics steps until <paramref name="time"/>: a flight that runs its course.</summary>
        internal void RestUntil(double time) => PauseFixedUpdateUntil(time);

        internal void Resume() => ResumeFixedUpdate();

        /// <summary>Keeps the authored direction and replaces only the speed.</summary>
        public void SetSpeed(float speed)
        {
            var velocity = HuntMath.SafeNormalize(flyDirection) * speed;
            flyDirection = velocity;
            if (duckFlying != null) duckFlying.direction = velocity;
        }

        public IPoolObject GetFromPool() => this;

        public void OnGetFromPool()
        {
            startTime = Time.time;
            gameObject.SetActive(true);
            HitManager.Instance?.RegisterHittable(this);
            animator?.SetTrigger("Reset");
            var colliders = collidersScratch ??= new System.Collections.Generic.List<Collider>();
            GetComponentsInChildren(false, colliders);
            foreach (var c in colliders) c.enabled = true;
            colliders.Clear();
            transform.localScale = Vector3.One;
        }

        public void ReturnToPool()
        {
            HitManager.Existing?.UnregisterHittable(this);
            if (pool == null)
            {
                // Nowhere to be stocked: at least leave the scene instead of staying visible.
                gameObject.SetActive(false);
                return;
            }
            var landing = GetComponent<DuckGroundTrigger>();
            if (landing != null) landing.enabled = false;
            pool.ReturnObject(this);
            transform.SetParent(pool.transform, false);
            transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            transform.localScale = Vector3.One;
            // Re-entering Flying re-centres a dead duck's model and turns the duck to its course.
            duckSM?.ChangeStateSafely(DuckState.Flying);
        }

        public void OnReturnToPool() => gameObject.SetActive(false);

        /// <summary>Shot: only a flying duck can fall.</summary>
        public void OnHit()
        {
            if (duckSM == null || duckSM.CurrentStateName != DuckState.Flying) return;
            duckSM.ChangeStateSafely(DuckState.Falling);
        }

        /// <summary>Landed and sunk in.</summary>
        public void Dead()
        {
            if (duckSM == null || IsDead) return;
            duckSM.ChangeStateSafely(DuckState.Dead);
        }

        /// <summary>Taken by the hand or the dog: nobody else may fetch it.</summary>
        public void PickUpDuck()
        {
            DeadDuckManager.Existing?.UnregisterDeadDuck(this);
            if (rest != null) rest.Lift();
            var model = Model;
            if (model != null) model.localPosition = Vector3.Zero;
        }

        /// <summary>Child 0, the visible model.</summary>
        internal Transform? Model => transform.childCount > 0 ? transform.GetChild(0) : null;
    }

    public class DuckFlying : IState<DuckState>
    {
        Vector3 velocity;

        /// <summary>The course: velocity in world units per second.</summary>
        public Vector3 direction
        {
            get => velocity;
            set
            {
                velocity = value;
                if (duck.glider != null) duck.glider.velocity = value;
            }
        }

        public const float DefaultDuration = 20f;
        public float duration = DefaultDuration;
        public Duck duck;

        public DuckFlying(Duck duck)
        {
            this.duck = duck;
            direction = duck.flyDirection;
        }

        bool flying;

        public bool NeedsExitTime => false;
        public DuckState StateName => DuckState.Flying;

        public void Init() { }

        public void OnEnter()
        {
            var t = duck.transform;
            t.LookAt(t.position + direction, Vector3.UnitY);
            // The glider moves the duck each physics step by its course, while the duck is out.
            flying = true;
            if (duck.glider != null)
            {
                duck.glider.velocity = direction;
                duck.glider.enabled = true;
            }
        }

        public void OnLogic()
        {
            if (Time.time - duck.startTime > duration && duck.pool != null)
            {
                duck.ReturnToPool();
                return;
            }
            // Until its time is up the flight needs nothing of the duck's steps: they are passed
            // over until a step before the end (the test above decides, step by step from there).
            if (flying && duck.glider != null) duck.RestUntil(duck.startTime + duration - Time.fixedDeltaTime);
        }

        public void OnExit()
        {
            flying = false;
            if (duck.glider != null) duck.glider.enabled = false;
            duck.Resume();
        }
        public void OnExitRequest() { }
    }

    public class DuckFalling : IState<DuckState>
    {
        public Duck duck;
        public float angularVelocity = 3f;
        float fallStart;
        DuckGroundTrigger? landing;

        public DuckFalling(Duck duck) => this.duck = duck;

        public bool NeedsExitTime => false;
        public DuckState StateName => DuckState.Falling;

        public void Init() { }

        public void OnEnter()
        {
            duck.animator?.SetTrigger("Fall");
            fallStart = Time.time;
            HitManager.Existing?.UnregisterHittable(duck);
            var first = duck.GetComponent<Collider>();
            if (first != null) first.enabled = true;
            var body = duck.gameObject.AddComponent<Rigidbody>();
            // The duck keeps its flight velocity and then falls under gravity.
            body.velocity = duck.flyDirection;
            body.angularVelocity = GenerateRandomAngularVelocity();
            var trigger = duck.GetComponent<DuckGroundTrigger>();
            if (trigger != null) trigger.enabled = true;
            landing = trigger;
        }

        /// <summary>A duck that can never land goes back to its flock instead of falling for ever.</summary>
        public void OnLogic()
        {
            if (duck.pool == null || (landing != null && landing.IsLanding)) return;
            if (Time.time - fallStart > duck.maxFallSeconds || duck.transform.position.Y < duck.lowestFallHeight) duck.ReturnToPool();
        }

        public void OnExit()
        {
            var body = duck.GetComponent<Rigidbody>();
            if (body != null) EngineObject.DestroyImmediate(body);
        }

        public void OnExitRequest() { }

        /// <summary>
        /// A spin of at most <see cref="angularVelocity"/> whose axis leans 5 to 1 towards the flight
        /// axis, so a shot duck mostly rolls around its own course.
        /// </summary>
        public Vector3 GenerateRandomAngularVelocity() =>
            SpinFrom(duck.transform.forward, HuntingRandom.OnUnitSphere(), HuntingRandom.Range(0f, angularVelocity / 5.0990195f));

        internal static Vector3 SpinFrom(Vector3 forward, Vector3 random, float s)
        {
            var f = HuntMath.SafeNormalize(forward);
            var p = random - f * Vector3.Dot(f, random);
            if (p.LengthSquared() < 1e-8f)
            {
                p = Vector3.Cross(f, Vector3.UnitY);
                if (p.LengthSquared() < 1e-8f) p = Vector3.Cross(f, Vector3.UnitX);
            }
            p = HuntMath.SafeNormalize(p);
            return p * s + f * (5f * s);
        }
    }

    public class DuckDead : IState<DuckState>
    {
        public Duck duck;

        public DuckDead(Duck duck) => this.duck = duck;

        public bool NeedsExitTime => false;
        public DuckState StateName => DuckState.Dead;

        public void Init() { }

        public void OnEnter()
        {
            duck.animator?.SetTrigger("Dead");
            duck.deadSince = Time.time;
            if (duck.rest != null) duck.rest.Settle();
            DeadDuckManager.Existing?.RegisterDeadDuck(duck);
        }

        public void OnLogic() { }

        public void OnExit()
        {
            // A duck stocked without being picked up must not stay listed for the dog to fetch.
            DeadDuckManager.Existing?.UnregisterDeadDuck(duck);
            if (duck.rest != null) duck.rest.Lift();
            duck.transform.localScale = Vector3.One;
            var model = duck.Model;
            if (model != null) model.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        public void OnExitRequest() { }
    }
}
