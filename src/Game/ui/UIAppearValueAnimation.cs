using System.Collections;

namespace UIFrame;

/// <summary>
/// Animates one value of a component on the same element between its fully shown value (taken
/// the first time an animation runs) and a hidden value. A new play replaces the running one;
/// a disappear turned back by an appear starts from where the element is.
/// </summary>
public abstract class UIAppearValueAnimation<TComponent, TValue> : UIAppearBase
    where TComponent : Component
    where TValue : struct
{
    public bool restartAppearWhenTriggeredDuringAppear = true;
    public Coroutine? animationCoroutine;
    public TComponent? targetComponent;
    public TValue cachedVisibleValue;
    public bool hasCachedVisibleValue;
    TValue playingTo;

    protected abstract TValue GetCurrentValue(TComponent component);
    protected abstract void SetCurrentValue(TComponent component, TValue value);
    protected abstract TValue GetAppearStartValue(TValue visibleValue);
    protected abstract TValue GetDisappearTargetValue(TValue visibleValue);
    protected abstract TValue LerpValue(TValue fromValue, TValue toValue, float progress);

    public override void Appear()
    {
        var target = FindTarget();
        if (target is null) return;
        TakeVisibleValue(target);
        TValue from;
        if (animationState == AppearAnimationState.Disappearing) from = GetCurrentValue(target);
        else if (animationState == AppearAnimationState.Appearing && !restartAppearWhenTriggeredDuringAppear) return;
        else from = GetAppearStartValue(cachedVisibleValue);
        Play(from, cachedVisibleValue, appearDuration, AppearAnimationState.Appearing);
    }

    public override void Disappear()
    {
        var target = FindTarget();
        if (target is null) return;
        TakeVisibleValue(target);
        Play(GetCurrentValue(target), GetDisappearTargetValue(cachedVisibleValue), disappearDuration, AppearAnimationState.Disappearing);
    }

    TComponent? FindTarget()
    {
        if (targetComponent is null || !targetComponent) targetComponent = GetComponent<TComponent>();
        return targetComponent;
    }

    void TakeVisibleValue(TComponent target)
    {
        if (hasCachedVisibleValue) return;
        cachedVisibleValue = GetCurrentValue(target);
        hasCachedVisibleValue = true;
    }

    void Play(TValue from, TValue to, float duration, AppearAnimationState state)
    {
        var target = FindTarget();
        if (target is null) return;
        animationState = state;
        if (animationCoroutine is not null)
        {
            StopCoroutine(animationCoroutine);
            animationCoroutine = null;
        }
        if (duration <= 0f)
        {
            SetCurrentValue(target, to);
            animationState = AppearAnimationState.None;
            return;
        }
        if (!gameObject.activeInHierarchy)
        {
            // A hidden element cannot run a routine: it takes its end value at once.
            SetCurrentValue(target, to);
            animationState = AppearAnimationState.None;
            return;
        }
        SetCurrentValue(target, from);
        playingTo = to;
        var routine = StartCoroutine(Animate(from, to, duration));
        // The routine may already have ended inside its first step.
        animationCoroutine = routine.IsFinished ? null : routine;
    }

    IEnumerator Animate(TValue from, TValue to, float duration)
    {
        var target = FindTarget();
        if (target is null)
        {
            animationCoroutine = null;
            animationState = AppearAnimationState.None;
            yield break;
        }
        float elapsed = 0f;
        while (true)
        {
            if (Reached(elapsed, duration))
            {
                SetCurrentValue(target, to);
                animationCoroutine = null;
                animationState = AppearAnimationState.None;
                yield break;
            }
            elapsed += Time.deltaTime;
            float p = Reached(elapsed, duration) ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
            SetCurrentValue(target, LerpValue(from, to, p));
            yield return null;
        }
    }

    /// <summary>Ends the running animation at once at its end value (nothing when none runs).</summary>
    public void Finish()
    {
        if (animationCoroutine is null) return;
        StopCoroutine(animationCoroutine);
        animationCoroutine = null;
        animationState = AppearAnimationState.None;
        var target = FindTarget();
        if (target is not null) SetCurrentValue(target, playingTo);
    }

    // Frame times summed in float fall a hair short of a duration they add up to.
    static bool Reached(float elapsed, float duration) => elapsed >= duration - 1e-5f;

    // The engine stops an inactive element's routines; nothing is playing any more.
    protected internal override void OnDisable()
    {
        if (gameObject.activeInHierarchy) return;
        animationCoroutine = null;
        animationState = AppearAnimationState.None;
    }
}
