using Marshfowl.Platform.Rendering;

namespace Vozoduzede
{
    /// <summary>
    /// A splash where a falling duck meets the water: a crown of spray, drops thrown up and
    /// falling back, and rings spreading on the surface (<see cref="WaterRipples"/>). It watches
    /// the ducks the guns bring down, and anything handed to <see cref="Watch"/>; <see cref="Splash"/>
    /// may be called for other things that fall in or wade. Only for looks: while nothing is drawn
    /// it watches nothing and makes nothing, and its drops are made the first time they are needed.
    /// </summary>
    public class WaterSplash : Behaviour
    {
        /// <summary>The guns whose downed ducks are watched.</summary>
        public List<Gun> guns = new();
        /// <summary>Whether a point (x, z) lies over water.</summary>
        public Func<Vector3, bool>? isWater;
        public float waterLevel;
        public WaterRipples? ripples;
        public MeshAsset? dropMesh;
        public MeshAsset? crownMesh;
        public int drops = 14;
        public float lifetime = 0.9f;

        /// <summary>Raised at each splash with where it was and how strong (for its sound).</summary>
        public event Action<Vector3, float>? OnSplash;

        struct Drop
        {
            public Transform t;
            public Vector3 velocity;
            public float age;
            public bool live;
        }

        readonly List<Duck> watched = new(16);
        Drop[] pool = [];
        Transform? crown;
        float crownAge = -1f;
        int next;
        // Looks only: its own generator, so the hunt's random draws stay as they were.
        readonly Random random = new(31);

        /// <summary>Splashes so far (tests and tools).</summary>
        public int Splashes { get; private set; }
        public int LiveDrops { get; private set; }

        protected internal override void Awake()
        {
            foreach (var g in guns) g.OnShotLanded += OnShotLanded;
        }

        protected internal override void OnDestroy()
        {
            foreach (var g in guns) g.OnShotLanded -= OnShotLanded;
        }

        void OnShotLanded(Gun g)
        {
            if (!World.Current.Presents) return;
            for (int i = 0; i < g.lastShotHits.Count; i++)
                if (g.lastShotHits[i] is Duck d) Watch(d);
        }

        /// <summary>Watches a falling duck until it lands or meets the water.</summary>
        public void Watch(Duck duck)
        {
            if (!World.Current.Presents || watched.Contains(duck)) return;
            watched.Add(duck);
        }

        protected internal override void Update()
        {
            if (watched.Count > 0) CheckWatched();
            if (LiveDrops > 0 || crownAge >= 0f) Animate(Time.deltaTime);
        }

        void CheckWatched()
        {
            for (int i = watched.Count - 1; i >= 0; i--)
            {
                var duck = watched[i];
                if (duck == null || duck.CurrentStateName != nameof(DuckState.Falling))
                {
                    // Landed elsewhere, or already in the water by the time it is seen.
                    if (duck != null && duck.IsDead && OverWater(duck.transform.position)) Splash(duck.transform.position, 1f);
                    watched.RemoveAt(i);
                    continue;
                }
                var at = duck.transform.position;
                if (at.Y <= waterLevel + 0.3f && OverWater(at))
                {
                    Splash(at, 1f);
                    watched.RemoveAt(i);
                }
            }
        }

        bool OverWater(Vector3 at) => isWater != null && isWater(at);

        /// <summary>A splash at <paramref name="at"/> (on the water's surface); strength 1 for a duck.</summary>
        public void Splash(Vector3 at, float strength)
        {
            var surface = new Vector3(at.X, waterLevel, at.Z);
            Splashes++;
            ripples?.Add(surface, strength);
            OnSplash?.Invoke(surface, strength);
            if (!World.Current.Presents) return;
            if (pool.Length == 0) MakePool();
            int n = Math.Min(pool.Length, (int)MathF.Round(drops * Math.Clamp(strength, 0.2f, 2f)));
            for (int i = 0; i < n; i++)
            {
                ref var d = ref pool[next];
                next = (next + 1) % pool.Length;
                float a = (float)(random.NextDouble() * Math.PI * 2);
                float out_ = 0.6f + (float)random.NextDouble() * 1.2f;
                d.velocity = new Vector3(MathF.Cos(a) * out_, 2.4f + (float)random.NextDouble() * 2.2f, MathF.Sin(a) * out_) * MathF.Sqrt(strength);
                d.t.position = surface + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.12f;
                d.t.localScale = new Vector3(0.6f + (float)random.NextDouble() * 0.6f);
                d.age = 0f;
                if (!d.live) LiveDrops++;
                d.live = true;
                d.t.gameObject.SetActive(true);
            }
            if (crown != null)
            {
                crown.position = surface;
                crown.localScale = new Vector3(0.4f, 0.2f, 0.4f) * strength;
                crown.gameObject.SetActive(true);
                crownAge = 0f;
            }
        }

        void MakePool()
        {
            pool = new Drop[Math.Max(1, drops * 2)];
            for (int i = 0; i < pool.Length; i++)
            {
                var go = ModelKit.Mesh(gameObject, "Drop", dropMesh ?? Fallback, Vector3.Zero);
                var r = go.GetComponent<MeshRenderer>()!;
                r.castShadows = false;
                go.SetActive(false);
                pool[i] = new Drop { t = go.transform };
            }
            if (crownMesh != null)
            {
                var go = ModelKit.Mesh(gameObject, "Crown", crownMesh, Vector3.Zero);
                go.GetComponent<MeshRenderer>()!.castShadows = false;
                go.SetActive(false);
                crown = go.transform;
            }
        }

        static readonly MeshAsset Fallback = new("Drop", () =>
        {
            var b = new MeshBuilder();
            b.Ellipsoid(Vector3.Zero, new Vector3(0.035f), 5, 3, MeshBuilder.Solid(new Color(0.85f, 0.92f, 0.95f)));
            return b.Build();
        });

        void Animate(float dt)
        {
            for (int i = 0; i < pool.Length; i++)
            {
                ref var d = ref pool[i];
                if (!d.live) continue;
                d.age += dt;
                d.velocity.Y -= 9.81f * dt;
                var p = d.t.position + d.velocity * dt;
                // A drop back at the surface is gone.
                if (d.age >= lifetime || (p.Y < waterLevel && d.velocity.Y < 0f))
                {
                    d.live = false;
                    LiveDrops--;
                    d.t.gameObject.SetActive(false);
                    continue;
                }
                d.t.position = p;
            }
            if (crown != null && crownAge >= 0f)
            {
                crownAge += dt;
                float k = crownAge / 0.55f;
                if (k >= 1f)
                {
                    crownAge = -1f;
                    crown.gameObject.SetActive(false);
                }
                else
                {
                    // Rises fast, spreads and sinks back.
                    float w = 0.4f + k * 1.1f;
                    float h = MathF.Sin(k * MathF.PI) * 1.1f;
                    crown.localScale = new Vector3(w, MathF.Max(0.05f, h), w);
                }
            }
        }
    }
}
