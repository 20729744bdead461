using Marshfowl.Platform.Rendering;
using Vozoduzede;

namespace Characters;

/// <summary>
/// The player in a pond: slowed to a wade, a little lower on the soft bed, and splashing: a
/// slosh and a spray of drops when stepping in and at every few steps through the water.
/// The drops are made once and reused.
/// </summary>
public sealed class Wading : Behaviour
{
    public LocoAction? loco;
    /// <summary>The camera's root, lowered while wading; its dry height is taken at the start.</summary>
    public Transform? cameraRoot;
    /// <summary>Share of the dry speed left in the water.</summary>
    public float wadeFactor = 0.45f;
    /// <summary>How much lower the eye is in the water, metres.</summary>
    public float dip = 0.12f;
    /// <summary>How quickly speed and eye height follow the ground (per second).</summary>
    public float blend = 8f;
    /// <summary>Metres walked through water between two splashes.</summary>
    public float splashEvery = 1.1f;
    public int dropsPerSplash = 12;
    /// <summary>How far ahead of the feet the spray rises, metres.</summary>
    public float splashAhead = 0.7f;
    public int dropCapacity = 40;
    public float dropLife = 0.8f;
    public Color dropColor = new(0.78f, 0.88f, 0.95f, 0.85f);

    public bool InWater { get; private set; }
    /// <summary>Splashes so far (stepping in counts as one).</summary>
    public int Splashes { get; private set; }

    float dryEye = float.NaN, walked;
    Vector3 heading = Vector3.UnitZ;
    Vector3 lastFeet;
    bool started;

    struct Drop
    {
        public Transform t;
        public Vector3 velocity;
        public float age;
        public bool live;
    }

    Drop[] drops = [];
    int next, live;
    // Looks only: its own generator, so the hunt's random draws stay as they were.
    readonly Random random = new(31);

    protected internal override void Awake()
    {
        drops = new Drop[Math.Max(0, dropCapacity)];
        for (int i = 0; i < drops.Length; i++)
        {
            var go = new GameObject("Drop");
            var color = dropColor;
            go.AddComponent<PrimitiveRenderer>(r =>
            {
                r.kind = PrimitiveKind.Sphere;
                r.size = new Vector3(0.065f);
                r.color = color;
            });
            go.SetActive(false);
            drops[i] = new Drop { t = go.transform };
        }
    }

    protected internal override void OnDestroy()
    {
        foreach (var d in drops)
            if (d.t != null) EngineObject.Destroy(d.t.gameObject);
    }

    protected internal override void Update()
    {
        var feet = transform.position;
        if (!started)
        {
            started = true;
            lastFeet = feet;
            if (cameraRoot != null) dryEye = cameraRoot.localPosition.Y;
        }
        bool wet = WaterSurface.At(feet, out float surface) && feet.Y < surface + 0.3f;
        var step = feet - lastFeet;
        lastFeet = feet;
        var flat = new Vector3(step.X, 0f, step.Z);
        if (flat.LengthSquared() > 1e-8f) heading = Vector3.Normalize(flat);
        // Thrown up just ahead of the player, where the lower edge of the view sees them.
        var at = (feet + heading * splashAhead) with { Y = surface };
        if (wet && !InWater) Splash(at);
        else if (wet)
        {
            // A teleport is no walk.
            walked += MathF.Min(1f, flat.Length());
            if (walked >= splashEvery) Splash(at);
        }
        InWater = wet;

        float k = Math.Clamp(blend * Time.deltaTime, 0f, 1f);
        if (loco != null) loco.speedFactor += ((InWater ? wadeFactor : 1f) - loco.speedFactor) * k;
        if (cameraRoot != null && !float.IsNaN(dryEye))
        {
            var p = cameraRoot.localPosition;
            float eye = dryEye - (InWater ? dip : 0f);
            cameraRoot.localPosition = p with { Y = p.Y + (eye - p.Y) * k };
        }
        MoveDrops(Time.deltaTime);
    }

    void Splash(Vector3 at)
    {
        walked = 0f;
        Splashes++;
        AudioManager.Instance?.PlayAudio(SoundBank.Wade);
        for (int i = 0; i < dropsPerSplash && drops.Length > 0; i++)
        {
            ref var d = ref drops[next];
            next = (next + 1) % drops.Length;
            float a = (float)(random.NextDouble() * Math.PI * 2);
            float out_ = 0.6f + (float)random.NextDouble() * 0.9f;
            d.velocity = new Vector3(MathF.Cos(a) * out_, 3.2f + (float)random.NextDouble() * 1.4f, MathF.Sin(a) * out_) + heading * 0.5f;
            d.t.position = at + new Vector3(MathF.Cos(a) * 0.25f, 0.02f, MathF.Sin(a) * 0.25f);
            d.t.localScale = Vector3.One;
            d.age = 0f;
            if (!d.live) live++;
            d.live = true;
            d.t.gameObject.SetActive(true);
        }
    }

    void MoveDrops(float dt)
    {
        if (live == 0) return;
        for (int i = 0; i < drops.Length; i++)
        {
            ref var d = ref drops[i];
            if (!d.live) continue;
            d.age += dt;
            if (d.age >= dropLife)
            {
                d.live = false;
                live--;
                d.t.gameObject.SetActive(false);
                continue;
            }
            d.velocity -= Vector3.UnitY * (9.8f * dt);
            d.t.position += d.velocity * dt;
            d.t.localScale = new Vector3(MathF.Min(1f, (1f - d.age / dropLife) * 2.5f));
        }
    }

    /// <summary>Drops in the air now.</summary>
    public int LiveDrops => live;
}
