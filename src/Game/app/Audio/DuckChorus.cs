using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>
/// Flying ducks call to each other: now and then one of the ducks flying near the listener
/// quacks (the nearer, the likelier; the more nearby, the more often), and a shot startles the
/// flying ducks near the listener into quacking. Walks the hit registry only when a call is due,
/// so a large flock costs nothing between calls.
/// </summary>
public class DuckChorus : Behaviour
{
    /// <summary>Ducks farther than this from the listener are not heard calling.</summary>
    public float hearingRange = 45f;
    /// <summary>Seconds between calls with one duck in range; more ducks in range call more often.</summary>
    public float callGapMin = 1.5f, callGapMax = 4f;
    /// <summary>The guns whose shots startle the ducks (the player's and the hunters').</summary>
    public List<Gun> guns = new();
    /// <summary>How many ducks near the listener answer a shot, and how soon.</summary>
    public int startledCalls = 2;
    public float startleDelayMin = 0.2f, startleDelayMax = 0.55f;
    /// <summary>Its own dice: the game's random numbers stay the same with or without sound.</summary>
    public int seed = 29;

    Random? rng;
    double nextCall, startleAt = double.PositiveInfinity;
    readonly Action onShoot;

    public DuckChorus() => onShoot = Startle;

    protected internal override void Awake()
    {
        rng = new Random(seed);
        foreach (var gun in guns)
        {
            if (gun == null) continue;
            gun.OnShoot -= onShoot;
            gun.OnShoot += onShoot;
        }
    }

    protected internal override void OnDestroy()
    {
        foreach (var gun in guns)
            if (gun != null) gun.OnShoot -= onShoot;
    }

    protected internal override void OnEnable() => nextCall = Time.timeAsDouble + Range(callGapMin, callGapMax);

    void Startle()
    {
        if (!isActiveAndEnabled) return;
        double at = Time.timeAsDouble + Range(startleDelayMin, startleDelayMax);
        if (at < startleAt) startleAt = at;
    }

    protected internal override void Update()
    {
        double now = Time.timeAsDouble;
        if (now >= startleAt)
        {
            startleAt = double.PositiveInfinity;
            for (int i = 0; i < startledCalls; i++) Call(out _);
        }
        if (now < nextCall) return;
        var duck = Call(out int inRange);
        // With more ducks about, the marsh is noisier.
        double gap = Range(callGapMin, callGapMax) / Math.Sqrt(Math.Max(1, inRange));
        nextCall = now + (duck is null ? callGapMin : gap);
    }

    /// <summary>Picks a flying duck in range, weighted by nearness, and makes it quack; none when no duck is in range.</summary>
    Duck? Call(out int inRange)
    {
        inRange = 0;
        var registry = HitManager.Existing;
        var listener = AudioSystem.Current.Listener;
        if (registry == null || listener == null) return null;
        var ears = listener.transform.position;
        float range2 = hearingRange * hearingRange, total = 0f;
        Duck? chosen = null;
        foreach (var target in registry.hittables)
        {
            if (target is not Duck duck || !duck.isActiveAndEnabled) continue;
            float d2 = Vector3.DistanceSquared(duck.transform.position, ears);
            if (d2 > range2) continue;
            inRange++;
            // One pass, no list: each duck replaces the choice with the share of the weight it adds.
            float weight = 1f - MathF.Sqrt(d2) / hearingRange + 0.05f;
            total += weight;
            if (rng!.NextDouble() * total < weight) chosen = duck;
        }
        var table = chosen != null ? chosen.GetComponent<AnimeAudio>() : null;
        if (table != null) table.PlayAudioGroupOneShot("Quack");
        return chosen;
    }

    float Range(float min, float max) => min + (max - min) * (float)rng!.NextDouble();
}
