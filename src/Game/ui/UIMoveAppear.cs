/*
 * Gives the base class's animation anchored positions to move between: the one cached at the first
 * run, and that one shifted by moveOffset.
 */
using Marshfowl.Platform.Tween;
using Marshfowl.Platform.UI;

namespace UIFrame;

/// <summary>Slides the element in from an offset and out again (to the other side when asked).</summary>
public class UIMoveAppear : UIAppearValueAnimation<RectTransform, Vector2>
{
    public Vector2 moveOffset;
    public bool disappearUsesNegativeOffset;
    public AnimationCurve? moveEaseCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    protected override Vector2 GetCurrentValue(RectTransform component) => component.anchoredPosition;
    protected override void SetCurrentValue(RectTransform component, Vector2 value) => component.anchoredPosition = value;
    protected override Vector2 GetAppearStartValue(Vector2 visibleValue) => visibleValue + moveOffset;

    /// <summary>
    /// With a shown position of (0, 0) and an offset of (100, 0), the element leaves to (-100, 0)
    /// when the flag is set, otherwise to (100, 0).
    /// </summary>
    protected override Vector2 GetDisappearTargetValue(Vector2 visibleValue) =>
        disappearUsesNegativeOffset ? visibleValue - moveOffset : visibleValue + moveOffset;

    protected override Vector2 LerpValue(Vector2 fromValue, Vector2 toValue, float progress)
    {
        // Without a curve the motion is linear; a curve value above 1 overshoots, but Animate
        // still ends on the exact target.
        float p = moveEaseCurve is null ? progress : moveEaseCurve.Evaluate(progress);
        return fromValue + (toValue - fromValue) * p;
    }
}
