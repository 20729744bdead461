/*
 * Feeds localScale to the base class's animation, with zero as the hidden end both ways and the
 * scale cached at the first run as the shown one.
 */
namespace UIFrame;

/// <summary>Grows the element from nothing and shrinks it back.</summary>
public class UIScaleAppear : UIAppearValueAnimation<Transform, Vector3>
{
    protected override Vector3 GetCurrentValue(Transform component) => component.localScale;
    protected override void SetCurrentValue(Transform component, Vector3 value) => component.localScale = value;
    protected override Vector3 GetAppearStartValue(Vector3 visibleValue) => Vector3.Zero;
    protected override Vector3 GetDisappearTargetValue(Vector3 visibleValue) => Vector3.Zero;
    /// <summary>
    /// Linear: from zero to (2, 2, 2), progress 0.25 gives (0.5, 0.5, 0.5).
    /// </summary>
    protected override Vector3 LerpValue(Vector3 fromValue, Vector3 toValue, float progress) => fromValue + (toValue - fromValue) * progress;
}
