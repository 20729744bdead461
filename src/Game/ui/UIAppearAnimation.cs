using System.Collections;

namespace UIFrame;

/// <summary>
/// Plays the element's appear animation when its window opens and the disappear animation on
/// a close request, and hides the window once the disappear animation has had its time.
/// </summary>
public class UIAppearAnimation : Behaviour
{
    public IUIAppear? appearAnimation;
    public WindowOpenClose? windowOpenClose;
    Coroutine? pendingClose;

    protected internal override void Awake() => Init();

    public void Init()
    {
        appearAnimation = GetComponent<IUIAppear>();
        windowOpenClose = GetComponent<WindowOpenClose>();
        if (!Ready())
        {
            LogMissing();
            return;
        }
        // Init runs again when a component was missing; keep one subscription each.
        windowOpenClose!.onOpenWindow.RemoveListener(Appear);
        windowOpenClose.onCloseWindow.RemoveListener(Disappear);
        windowOpenClose.onOpenWindow.AddListener(Appear);
        windowOpenClose.onCloseWindow.AddListener(Disappear);
    }

    public void Appear()
    {
        if (!EnsureReady()) return;
        windowOpenClose!.closeImmediately = false;
        // Opened again while closing: the pending hide would close the reopened window.
        CancelPendingClose();
        appearAnimation!.Appear();
    }

    public void Disappear()
    {
        if (!EnsureReady()) return;
        appearAnimation!.Disappear();
        CancelPendingClose();
        if (!gameObject.activeInHierarchy)
        {
            // Already hidden: nothing to wait for.
            windowOpenClose!.ForceClose();
            return;
        }
        var routine = StartCoroutine(CloseAfter(appearAnimation.DisappearDuration + 0.01f));
        pendingClose = routine.IsFinished ? null : routine;
    }

    IEnumerator CloseAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        pendingClose = null;
        var window = GetComponent<WindowOpenClose>();
        if (window is not null) window.ForceClose();
    }

    void CancelPendingClose()
    {
        if (pendingClose is null) return;
        StopCoroutine(pendingClose);
        pendingClose = null;
    }

    protected internal override void OnDisable()
    {
        if (!gameObject.activeInHierarchy) pendingClose = null;
    }

    bool Ready() => appearAnimation is not null && (appearAnimation is not EngineObject eo || eo) && windowOpenClose is not null && windowOpenClose;

    bool EnsureReady()
    {
        if (!Ready()) Init();
        return Ready();
    }

    void LogMissing() =>
        Log.Error($"UIAppearAnimation needs a component implementing IUIAppear and a WindowOpenClose on the same object ({gameObject.name}).");
}
