using System.Numerics;

namespace Marshfowl.Platform.Audio;

/// <summary>How loud and from which side a placed source is heard: plain arithmetic, so it is testable alone.</summary>
public static class SpatialMix
{
    /// <summary>Far right and far left never go wholly into one ear: that sounds like headphones, not a marsh.</summary>
    public const float PanWidth = 0.8f;
    /// <summary>A source straight behind is this much quieter: a small cue for front and back.</summary>
    public const float BehindLoss = 0.2f;
    /// <summary>The last part of the range, as a share of the farthest distance, over which a source fades out.</summary>
    public const float EdgeFade = 0.3f;

    /// <summary>
    /// Gain (0…1) and pan (-1 left … 1 right) of a source at <paramref name="source"/> heard by a
    /// listener at <paramref name="listener"/> facing <paramref name="forward"/> with <paramref name="right"/>
    /// to its right. Full loudness within <paramref name="minDistance"/>, then falling as the
    /// inverse of the distance (6 dB each time it doubles), to silence at <paramref name="maxDistance"/>.
    /// <paramref name="blend"/> 0 leaves the sound unplaced, 1 places it wholly.
    /// </summary>
    public static (float gain, float pan) For(Vector3 source, Vector3 listener, Vector3 right, Vector3 forward,
        float blend, float minDistance, float maxDistance)
    {
        blend = float.IsFinite(blend) ? Math.Clamp(blend, 0f, 1f) : 0f;
        if (blend == 0f) return (1f, 0f);
        float min = float.IsFinite(minDistance) ? Math.Max(0.01f, minDistance) : 1f;
        float max = float.IsFinite(maxDistance) ? Math.Max(min, maxDistance) : float.MaxValue;
        var offset = source - listener;
        float d = offset.Length();
        if (!float.IsFinite(d)) return (1f - blend, 0f);
        float gain, pan = 0f;
        if (d <= 1e-4f) gain = 1f;
        else
        {
            var dir = offset / d;
            gain = d <= min ? 1f : min / d;
            if (d >= max) gain = 0f;
            else if (max < float.MaxValue && d > max * (1f - EdgeFade)) gain *= (max - d) / (max * EdgeFade);
            gain *= 1f - BehindLoss * Math.Max(0f, -Vector3.Dot(dir, forward));
            // Inside the near range the side fades in, so a source passing through the head does not flip ears.
            pan = Math.Clamp(Vector3.Dot(dir, right), -1f, 1f) * PanWidth * Math.Min(1f, d / min);
        }
        return (1f + (gain - 1f) * blend, pan * blend);
    }
}
