namespace Vozoduzede;

/// <summary>A shot duck is heard where it comes down: a splash on a pond, a soft thud on the grass.</summary>
public class DuckLandingSound : Behaviour
{
    public DuckGroundTrigger? landing;
    public AnimeAudio? table;
    /// <summary>The water's outlines on the ground: centre (x, z) and half-widths along x and z.</summary>
    public List<(Vector2 centre, Vector2 radii)> ponds = new();
    public string splash = "Splash", thud = "Thud";

    protected internal override void Awake()
    {
        landing ??= GetComponent<DuckGroundTrigger>();
        if (landing == null) return;
        // Once only, also on a copy whose subscription came along.
        landing.TouchedDown -= OnTouchedDown;
        landing.TouchedDown += OnTouchedDown;
    }

    protected internal override void OnDestroy()
    {
        if (landing != null) landing.TouchedDown -= OnTouchedDown;
    }

    void OnTouchedDown(DuckGroundTrigger where)
    {
        if (table == null) return;
        table.PlayAudioOneShot(InWater(where.transform.position) ? splash : thud);
    }

    public bool InWater(Vector3 p)
    {
        foreach (var (centre, radii) in ponds)
        {
            if (radii.X <= 0f || radii.Y <= 0f) continue;
            float x = (p.X - centre.X) / radii.X, z = (p.Z - centre.Y) / radii.Y;
            if (x * x + z * z <= 1f) return true;
        }
        return false;
    }
}
