using Marshfowl.Platform.Rendering;

namespace Vozoduzede
{
    /// <summary>
    /// Feathers burst from every duck a shot of <see cref="gun"/> brings down: small flakes in
    /// the duck's colours that fly out, drift down, spin and shrink away. The flakes are made
    /// once and reused, oldest first when a burst needs more than are free.
    /// </summary>
    public class FeatherBurst : Behaviour
    {
        public Gun? gun;
        /// <summary>The feathers' colour for a duck (its plumage); light down when unset.</summary>
        public Func<Duck, Color>? colourOf;
        public int capacity = 64;
        public int feathersPerDuck = 16;
        public float lifetime = 1.3f;
        public float speed = 4.5f;
        /// <summary>Feathers fall slowly: a fraction of gravity, and air that slows them.</summary>
        public float fall = 2.2f, drag = 2.5f;
        // Larger than real feathers: they must read at the 15–40 m ducks are shot at.
        public Vector3 flakeSize = new(0.22f, 0.04f, 0.34f);

        struct Flake
        {
            public Transform t;
            public PrimitiveRenderer r;
            public Vector3 velocity, spin;
            public float age;
            public bool live;
        }

        Flake[] flakes = [];
        int next;
        // Looks only: its own generator, so the hunt's random draws stay as they were.
        readonly Random random = new(20);

        /// <summary>Feathers in the air now.</summary>
        public int Live { get; private set; }

        protected internal override void Awake()
        {
            flakes = new Flake[Math.Max(0, capacity)];
            for (int i = 0; i < flakes.Length; i++)
            {
                var go = new GameObject("Feather");
                go.transform.SetParent(transform, false);
                var r = go.AddComponent<PrimitiveRenderer>(p =>
                {
                    p.kind = PrimitiveKind.Box;
                    p.size = flakeSize;
                });
                go.SetActive(false);
                flakes[i] = new Flake { t = go.transform, r = r };
            }
            if (gun != null) gun.OnShotLanded += OnShotLanded;
        }

        protected internal override void OnDestroy()
        {
            if (gun != null) gun.OnShotLanded -= OnShotLanded;
        }

        void OnShotLanded(Gun g)
        {
            for (int i = 0; i < g.lastShotHits.Count; i++)
            {
                var t = g.lastShotHits[i].GetTransform;
                if (t == null) continue;
                Burst(t.position, ColourOf(g.lastShotHits[i]));
            }
        }

        Color ColourOf(IHittable hit) =>
            hit is Duck duck && colourOf != null ? colourOf(duck) : new Color(0.9f, 0.88f, 0.8f);

        /// <summary>One burst at <paramref name="at"/>: half the flakes in the duck's colour, half light down.</summary>
        public void Burst(Vector3 at, Color colour)
        {
            if (flakes.Length == 0) return;
            var down = new Color(0.95f, 0.93f, 0.86f);
            for (int i = 0; i < feathersPerDuck; i++)
            {
                ref var f = ref flakes[next];
                next = (next + 1) % flakes.Length;
                var dir = new Vector3(Next(), Next() * 0.6f + 0.4f, Next());
                if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
                f.velocity = Vector3.Normalize(dir) * speed * (0.5f + 0.5f * (float)random.NextDouble());
                f.spin = new Vector3(Next(), Next(), Next()) * 540f;
                f.age = 0f;
                f.t.position = at;
                f.t.localScale = Vector3.One;
                f.r.color = (i & 1) == 0 ? colour : down;
                if (!f.live) Live++;
                f.live = true;
                f.t.gameObject.SetActive(true);
            }
        }

        float Next() => (float)random.NextDouble() * 2f - 1f;

        protected internal override void Update()
        {
            if (Live == 0) return;
            float dt = Time.deltaTime;
            float keep = MathF.Max(0f, 1f - drag * dt);
            for (int i = 0; i < flakes.Length; i++)
            {
                ref var f = ref flakes[i];
                if (!f.live) continue;
                f.age += dt;
                if (f.age >= lifetime)
                {
                    f.live = false;
                    Live--;
                    f.t.gameObject.SetActive(false);
                    continue;
                }
                f.velocity = f.velocity * keep - Vector3.UnitY * (fall * dt);
                f.t.position += f.velocity * dt;
                f.t.rotation = f.t.rotation * EulerMath.FromEuler(f.spin * dt);
                float left = 1f - f.age / lifetime;
                f.t.localScale = new Vector3(MathF.Min(1f, left * 3f));
            }
        }
    }
}
