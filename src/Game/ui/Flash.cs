using Marshfowl.Platform.UI;

namespace UIFrame;

/// <summary>
/// A short flash of a graphic: it lights up in <see cref="flashColor"/>, swells a little and
/// settles back to how it was, in real time (so it shows in a paused window too).
/// </summary>
public sealed class Flash : Behaviour
{
    public Graphic? target;
    public Color flashColor = new(1f, 0.95f, 0.75f, 1f);
    public float duration = 0.6f;
    /// <summary>How much larger it is at the start, as a share of its size.</summary>
    public float swell = 0.12f;

    Color restColor;
    Vector3 restScale;
    float left;

    /// <summary>Off between flashes (its builder leaves it off); a flash switches it on.</summary>
    public bool Playing => left > 0f;

    /// <summary>Flashes once; a flash already running starts over from its resting look.</summary>
    public void Play()
    {
        if (target == null) return;
        if (!Playing)
        {
            restColor = target.color;
            restScale = target.transform.localScale;
        }
        left = duration;
        enabled = true;
        Apply(1f);
    }

    protected internal override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0f)
        {
            left = 0f;
            Apply(0f);
            enabled = false;
            return;
        }
        Apply(left / duration);
    }

    // A window closed during the flash must not keep the lit colour.
    protected internal override void OnDisable()
    {
        if (!Playing) return;
        left = 0f;
        Apply(0f);
    }

    void Apply(float strength)
    {
        if (target == null) return;
        float k = strength * strength;
        target.color = Color.Lerp(restColor, flashColor.WithAlpha(restColor.a), k);
        target.transform.localScale = restScale * (1f + swell * k);
    }
}
