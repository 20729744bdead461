/*
 * Keeps the durations and phase that appear animations share; UIAppearAnimation reads
 * DisappearDuration to time the hiding of the window.
 */
namespace UIFrame;

public abstract class UIAppearBase : Behaviour, IUIAppear
{
    public enum AppearAnimationState { None = 0, Appearing = 1, Disappearing = 2 }

    public float appearDuration = 0.2f;
    public float disappearDuration = 0.2f;
    public AppearAnimationState animationState = AppearAnimationState.None;

    public virtual float AppearDuration
    {
        get => appearDuration;
        // A negative duration becomes 0, and at 0 Play sets the end value at once.
        set => appearDuration = Math.Max(value, 0f);
    }

    public virtual float DisappearDuration
    {
        get => disappearDuration;
        set => disappearDuration = Math.Max(value, 0f);
    }

    public abstract void Appear();
    public abstract void Disappear();
}
