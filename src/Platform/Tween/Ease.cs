/*
 * Maps a tween's linear progress to eased progress with one formula per curve, chosen by a switch
 * and keeping no state. Each curve gives 0 at 0 and 1 at 1, up to float rounding, so easing leaves
 * a tween's end points in place.
 */
namespace Marshfowl.Platform.Tween;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, InBack, OutBack, InOutBack }

/// <summary>Easing functions: progress in [0, 1] to eased progress (the back eases overshoot).</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases (Penner's 1.70158, about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// Does not clamp t; Tween.Eased does so before calling. Only the back eases read overshoot.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = BackOvershoot)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                // The halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            // At t = 0.5, u is -0.5 and the default overshoot gives about 1.088, already past the
            // end value.
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            default: return t;
        }
    }
}
