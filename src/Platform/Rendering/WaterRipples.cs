using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Rings spreading on the water where something fell in. Put one in a scene; the renderer
/// draws the rings of the first enabled one on every water surface. Holds the latest
/// <see cref="Capacity"/> rings; the oldest makes way.
/// </summary>
public sealed class WaterRipples : Behaviour, IEngineComponent
{
    public const int Capacity = 4;
    /// <summary>How long a ring spreads before it has faded, in seconds.</summary>
    public float lifetime = 2.6f;
    /// <summary>Metres a ring widens per second.</summary>
    public float speed = 1.4f;

    public readonly record struct Ring(Vector3 centre, float startTime, float strength);

    readonly Ring[] rings = new Ring[Capacity];
    int next;

    /// <summary>Starts a ring at <paramref name="at"/> now (game time); strength 1 for a duck falling in.</summary>
    public void Add(Vector3 at, float strength = 1f)
    {
        rings[next] = new Ring(at, Time.time, Math.Clamp(strength, 0f, 2f));
        next = (next + 1) % Capacity;
    }

    /// <summary>The rings still spreading at <paramref name="now"/>, into <paramref name="into"/>; returns how many.</summary>
    public int Live(float now, Span<Ring> into)
    {
        int n = 0;
        for (int i = 0; i < Capacity && n < into.Length; i++)
        {
            var r = rings[i];
            if (r.strength <= 0f) continue;
            float age = now - r.startTime;
            if (age < 0f || age >= lifetime) continue;
            into[n++] = r;
        }
        return n;
    }
}
