using System.Globalization;
using Marshfowl.Platform.UI;

/// <summary>
/// Scene data of the splash: health advice, the rights texts, the age badges and the privacy
/// dialog, laid out for 1920×1080 and scaled to the screen.
/// </summary>
public static class SplashScreen
{
    public static readonly int[] AgeBadges = [8, 12, 16];

    public const string Advice =
        "<b>健康游戏忠告</b>\n抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    /// <summary>Builds the splash (its hooks run when the outermost construction ends) and returns its <see cref="Health"/>.</summary>
    public static Health Build()
    {
        using var scope = World.Current.Construct();
        var (canvas, dialog) = BuildLayout();
        return canvas.gameObject.AddComponent<Health>(h => h.privacyPanel = dialog.gameObject);
    }

    /// <summary>
    /// The splash as a first-time player sees it on the shielded channel: the texts, the age badge
    /// and the consent dialog open. Nothing is stored and no scene is asked for (previews, screenshots).
    /// </summary>
    public static PrivacyPanel BuildConsentPreview()
    {
        PrivacyPanel dialog;
        Canvas canvas;
        using (World.Current.Construct())
        {
            (canvas, dialog) = BuildLayout();
            var t = canvas.transform;
            t.Find(Health.OwnerPath)!.gameObject.GetComponent<Text>()!.text = AdManager.Owner;
            t.Find(Health.LicensePath)!.gameObject.GetComponent<Text>()!.text = AdManager.License;
            t.Find(Health.AgePath + "/" + AdManager.AgeLimit.ToString(CultureInfo.InvariantCulture))?.gameObject.SetActive(true);
        }
        dialog.ShowPrivacy();
        return dialog;
    }

    static (Canvas, PrivacyPanel) BuildLayout()
    {
        var canvas = UiFactory.ScaledCanvas("Health", sortingOrder: 100, new System.Numerics.Vector2(1920f, 1080f));
        var root = canvas.transform;
        UiFactory.Image("Background", root, new Color(0.09f, 0.2f, 0.16f)).GetComponent<RectTransform>()!.Stretch();

        var splash = UiFactory.Element("splansh", root);
        splash.Stretch();
        var title = UiFactory.Text("Title", splash.transform, "沼泽猎鸭", 110, TextAnchor.MiddleCenter,
            new Vector2(0f, 250f), new Vector2(1200f, 160f), new Color(0.98f, 0.9f, 0.6f));
        title.fontStyle = FontStyle.Bold;
        UiFactory.Text("Advice", splash.transform, Advice, 40, TextAnchor.MiddleCenter, new Vector2(0f, -30f), new Vector2(1500f, 220f));
        UiFactory.Text("著作权人", splash.transform, "", 30, TextAnchor.MiddleCenter, new Vector2(0f, -330f), new Vector2(1400f, 50f),
            new Color(0.85f, 0.9f, 0.85f));
        UiFactory.Text("登记号", splash.transform, "", 30, TextAnchor.MiddleCenter, new Vector2(0f, -385f), new Vector2(1400f, 50f),
            new Color(0.85f, 0.9f, 0.85f));

        var ages = UiFactory.Element("适龄", splash.transform, Vector2.Zero, new Vector2(150f, 190f));
        ages.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-50f, -50f), new Vector2(150f, 190f));
        foreach (var age in AgeBadges)
        {
            var color = age switch { 8 => new Color(0.3f, 0.7f, 0.3f), 12 => new Color(0.2f, 0.55f, 0.9f), _ => new Color(0.95f, 0.6f, 0.15f) };
            var badge = UiFactory.Image(age.ToString(CultureInfo.InvariantCulture), ages.transform, color, Vector2.Zero, new Vector2(150f, 190f));
            badge.cornerRadius = 14f;
            UiFactory.Text("Age", badge.transform, age.ToString(CultureInfo.InvariantCulture) + "+", 64, TextAnchor.MiddleCenter,
                new Vector2(0f, 25f), new Vector2(150f, 100f)).fontStyle = FontStyle.Bold;
            UiFactory.Text("Label", badge.transform, "适龄提示", 28, TextAnchor.MiddleCenter, new Vector2(0f, -55f), new Vector2(150f, 40f));
            badge.gameObject.SetActive(false);
        }

        var dialog = BuildPrivacyDialog(root, canvas.gameObject);
        // The dialog is the front of the input stack while shown: a pad or keyboard player agrees
        // with the d-pad or arrows and South or Enter like anywhere else.
        return (canvas, dialog);
    }

    /// <summary>
    /// The privacy dialog under <paramref name="parent"/>; with a <paramref name="health"/> object it
    /// asks for consent, without one it only shows the text. It starts hidden.
    /// </summary>
    public static PrivacyPanel BuildPrivacyDialog(Transform parent, GameObject? health)
    {
        using var scope = World.Current.Construct();
        var dim = UiFactory.Image("PrivacyPanel", parent, new Color(0f, 0f, 0f, 0.65f));
        dim.GetComponent<RectTransform>()!.Stretch();
        var box = UiFactory.Image("Panel", dim.transform, new Color(0.98f, 0.97f, 0.94f), Vector2.Zero, new Vector2(1640f, 1000f));
        box.cornerRadius = 24f;
        var dark = new Color(0.16f, 0.16f, 0.2f);
        var heading = UiFactory.Text("Title", box.transform, "用户协议与隐私政策", 52, TextAnchor.MiddleCenter, new Vector2(0f, 440f), new Vector2(1200f, 80f), dark);
        heading.fontStyle = FontStyle.Bold;
        var text = UiFactory.Text("Text", box.transform, "", 32, TextAnchor.UpperLeft, new Vector2(0f, 20f), new Vector2(1540f, 740f), dark);
        text.lineSpacing = 1.05f;

        var overlay = dim.gameObject.AddComponent<ScreenOverlay>();
        var panel = dim.gameObject.AddComponent<PrivacyPanel>(p =>
        {
            p.health = health;
            p.panel = box.gameObject;
            p.privacyText = text;
        });
        UiFactory.Button("Agree", box.transform, "同意", new Vector2(260f, -420f), new Vector2(360f, 96f), new Color(0.2f, 0.62f, 0.3f), panel.Agree);
        UiFactory.Button("DisAgree", box.transform, "不同意", new Vector2(-260f, -420f), new Vector2(360f, 96f), new Color(0.6f, 0.6f, 0.62f), panel.DisAgree);
        UiFactory.Button("Close", box.transform, "关闭", new Vector2(0f, -420f), new Vector2(360f, 96f), new Color(0.25f, 0.55f, 0.9f), panel.ClosePrivacy);
        // The text alone closes on Escape; the first start's question is answered only by its buttons.
        if (health is null) overlay.back = panel.ClosePrivacy;
        foreach (var label in box.GetComponentsInChildren<Button>(true))
            label.GetComponentInChildren<Text>()!.fontSize = 40;
        dim.gameObject.SetActive(false);
        return panel;
    }
}
