using System.Globalization;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;

/// <summary>
/// The splash screen: health advice, rights holder and registration texts, the age badge and
/// the privacy consent. It asks for the next scene at once (unless it must wait for the player's
/// answer), and again 2 s after the consent is known.
/// </summary>
public class Health : Behaviour
{
    public const string OwnerPath = "splansh/著作权人";
    public const string LicensePath = "splansh/登记号";
    public const string AgePath = "splansh/适龄";

    public GameObject? privacyPanel;

    protected internal override void Awake()
    {
        SetText(OwnerPath, AdManager.Owner);
        SetText(LicensePath, AdManager.License);
        var badges = transform.Find(AgePath);
        var badge = badges?.Find(AdManager.AgeLimit.ToString(CultureInfo.InvariantCulture));
        if (badge != null) badge.gameObject.SetActive(true);
        else Log.Warning($"Health: no age badge '{AdManager.AgeLimit}' under {AgePath}.");

        // A consent that must be asked holds the splash until it is answered: Agree moves on
        // 2 s later, DisAgree quits. Only where nothing is asked does the next scene come at once.
        bool mustAsk = AdManager.IsOpenWorkTimeShield && PlayerPrefs.GetInt(PrivacyPanel.ConsentKey) != 1 && privacyPanel != null;
        if (!mustAsk) Next();
        if (!AdManager.IsOpenWorkTimeShield) PrivacyPanel.StoreConsent();
        CheckYinSi();
    }

    void SetText(string path, string text)
    {
        var label = transform.Find(path)?.gameObject.GetComponent<Text>();
        if (label != null) label.text = text;
    }

    public void Next() => SceneManager.LoadScene(1);

    public void CheckYinSi()
    {
        var dialog = privacyPanel == null ? null : privacyPanel.GetComponent<PrivacyPanel>();
        if (PlayerPrefs.GetInt(PrivacyPanel.ConsentKey) == 1)
        {
            dialog?.ClosePrivacy();
            Invoke(nameof(Next), 2f);
        }
        else if (privacyPanel != null)
        {
            privacyPanel.SetActive(true);
            dialog?.ShowPrivacy();
        }
        else
        {
            // No dialog to ask with: the game must not stall on the splash.
            Log.Error("Health: there is no privacy dialog to ask for consent.");
        }
    }

    public void Refuse() => AdManager.Quit();
}
