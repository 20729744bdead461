/*
 * Supplies the alpha steps for UIAppearValueAnimation, which runs the timing and fades between 0
 * and the alpha found at the first play.
 */
using Marshfowl.Platform.UI;

namespace UIFrame;

/// <summary>Fades the element's group in from and out to transparent.</summary>
public class UIFadeAppear : UIAppearValueAnimation<CanvasGroup, float>
{
    protected override float GetCurrentValue(CanvasGroup component) => component.alpha;
    protected override void SetCurrentValue(CanvasGroup component, float value) => component.alpha = value;
    protected override float GetAppearStartValue(float visibleValue) => 0f;
    protected override float GetDisappearTargetValue(float visibleValue) => 0f;
    /// <summary>
    /// From 0.8 to 0, progress 0.25 gives 0.6.
    /// </summary>
    protected override float LerpValue(float fromValue, float toValue, float progress) => fromValue + (toValue - fromValue) * progress;
}
