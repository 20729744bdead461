/*
 * Connects up to four menu buttons to the ad bridge. Awake builds the click handlers, Start hands
 * the button objects to AdManager, and OnEnable and OnDisable attach and detach the handlers, so
 * the wiring follows the enabled state. Each handler passes straight on to a static AdManager
 * call.
 */
using Marshfowl.Platform.UI;

/// <summary>
/// The privacy, more-games, quit and add-icon buttons. Their visibility follows the channel
/// the host reports once the buttons are handed to the ad bridge.
/// </summary>
public class ExtraButton : MonoSingleton<ExtraButton>
{
    public GameObject? privacyBtn, moreGameBtn, quitBtn, addIconBtn;
    public GameObject? privacyPanelObj;
    public Action? m_PrivacyBtnAction;

    Action? moreGamesAction, quitAction, addIconAction;

    protected internal override void Awake()
    {
        // The handlers are kept in fields because RemoveListener must be given the same delegate
        // that AddListener got. OnEnable passes them on without a null check, so Awake has to run
        // first.
        m_PrivacyBtnAction = () => PressPrivacyBtn(null);
        moreGamesAction = PressMoreGamesBtn;
        quitAction = PressQuitGameBtn;
        addIconAction = PressAddIconBtn;
    }

    protected internal override void Start() => AdManager.Instance.AddBtn(privacyBtn, moreGameBtn, quitBtn, addIconBtn);

    protected internal override void OnEnable()
    {
        ButtonOf(privacyBtn)?.onClick.AddListener(m_PrivacyBtnAction!);
        ButtonOf(moreGameBtn)?.onClick.AddListener(moreGamesAction!);
        ButtonOf(quitBtn)?.onClick.AddListener(quitAction!);
        ButtonOf(addIconBtn)?.onClick.AddListener(addIconAction!);
    }

    protected internal override void OnDisable()
    {
        ButtonOf(privacyBtn)?.onClick.RemoveListener(m_PrivacyBtnAction!);
        ButtonOf(moreGameBtn)?.onClick.RemoveListener(moreGamesAction!);
        ButtonOf(quitBtn)?.onClick.RemoveListener(quitAction!);
        ButtonOf(addIconBtn)?.onClick.RemoveListener(addIconAction!);
    }

    static Button? ButtonOf(GameObject? go)
    {
        // An unassigned button is skipped silently; an object without a Button is logged, on
        // enabling and again on disabling, and the callers' ?. skips the null.
        if (go == null) return null;
        var button = go.GetComponent<Button>();
        if (button == null) Log.Error($"ExtraButton: '{go.name}' carries no button.");
        return button;
    }

    public void PressPrivacyBtn(GameObject? panel) => AdManager.Hide(panel);
    public void PressMoreGamesBtn() => AdManager.MoreGame();
    public void PressQuitGameBtn() => AdManager.Quit();
    public void PressAddIconBtn() => AdManager.AddDesktopIcon(null);
    public void PressBuyMoney() => AdManager.ShowVideo(static () => { });
}
