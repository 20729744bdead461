using Inits;
using Marshfowl.Platform.UI;

namespace UIFrame;

/// <summary>A context button that shows and hides its own element and answers its own click.</summary>
public abstract class HideButtonBase : Behaviour, IInit
{
    public Button? button;

    public virtual void Init()
    {
        button = GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"HideButtonBase: No Button component found on {gameObject.name}.");
            return;
        }
        // Init may run more than once; keep one subscription.
        button.onClick.RemoveListener(OnButtonPressed);
        button.onClick.AddListener(OnButtonPressed);
    }

    public virtual void ShowButton()
    {
        if (button is not null && button) button.gameObject.SetActive(true);
    }

    public virtual void HideButton()
    {
        if (button is not null && button) button.gameObject.SetActive(false);
    }

    public abstract void OnButtonPressed();
}
