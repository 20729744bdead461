using System.Collections;
using Inits;
using Marshfowl.Platform.UI;
using UIFrame;

namespace Vozoduzede;

/// <summary>
/// The one-line timed message; a new message replaces the shown one and gets its own full time.
/// While the game is paused it is never drawn part-grown.
/// </summary>
public class TextPrompt : Behaviour, IInit
{
    public Text? text;
    public UIScaleAppear? appearance;
    Coroutine? pendingHide;

    public void Init()
    {
        appearance = GetComponent<UIScaleAppear>() ?? GetComponentInChildren<UIScaleAppear>(includeInactive: true);
    }

    public void Show(string message, float duration)
    {
        if (text is not null && text) text.text = message;
        if (appearance is null || !appearance) Init();
        if (pendingHide is not null)
        {
            StopCoroutine(pendingHide);
            pendingHide = null;
        }
        else
        {
            gameObject.SetActive(true);
            if (appearance is not null && appearance) appearance.Appear();
        }
        var routine = StartCoroutine(HideAfter(duration));
        pendingHide = routine.IsFinished ? null : routine;
    }

    IEnumerator HideAfter(float duration)
    {
        yield return new WaitForSeconds(duration);
        pendingHide = null;
        if (appearance is not null && appearance) appearance.Disappear();
    }

    // With the game stilled (paused) the pop-in cannot run on: the message shows whole, or is
    // gone, never caught small half-way for as long as the pause lasts.
    protected internal override void Update()
    {
        if (Time.timeScale > 0f || appearance is null || !appearance) return;
        if (appearance.animationState != UIAppearBase.AppearAnimationState.None) appearance.Finish();
    }

    // The engine drops a hidden element's routines, so no hide is pending any more.
    protected internal override void OnDisable()
    {
        if (!gameObject.activeInHierarchy) pendingHide = null;
    }
}
