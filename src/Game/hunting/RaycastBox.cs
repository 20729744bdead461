using Marshfowl.Platform.Physics;

namespace Characters;

/// <summary>An oriented box probe: reports the colliders it overlaps on its layers.</summary>
public sealed class RaycastBox : Behaviour
{
    public Vector3 centerOffset;
    public Vector3 size = Vector3.One;
    public LayerMask layerMask = Physics.AllLayers;
    public List<Collider> ignoreList = new();
    public bool overlapTrigger;

    // Reused by every query: a falling duck probes each physics step, the player's feet among the
    // lying ducks find dozens at once (a buffer grown during play would be garbage).
    Collider[] buffer = new Collider[32];

    /// <summary>The box centre in world space.</summary>
    public Vector3 WorldCenter => transform.TransformPoint(centerOffset);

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
        var rotation = transform.rotation;
        var trigger = overlapTrigger ? QueryTriggerInteraction.UseGlobal : QueryTriggerInteraction.Ignore;
        while (true)
        {
            int n = Physics.OverlapBoxNonAlloc(WorldCenter, size * 0.5f, buffer, rotation, layerMask, trigger);
            if (n < buffer.Length) return n;
            // A full buffer may have cut the answer short: ask again with room to spare.
            buffer = new Collider[buffer.Length * 2];
        }
    }
}
