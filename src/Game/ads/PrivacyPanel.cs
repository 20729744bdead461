/*
 * Shows the privacy text and records the player's answer. Whether health is set when Awake runs
 * picks the mode: Agree and DisAgree buttons with it, Close without it. Agree stores the consent
 * and hands control back to Health.CheckYinSi, which closes the dialog and schedules the next
 * scene. Showing and closing animate the inner panel's scale, while this component's own object is
 * switched on and off.
 */
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.Tween;
using Marshfowl.Platform.UI;

/// <summary>
/// The privacy dialog: on the splash it asks for consent (agree or refuse); opened elsewhere it
/// only shows the text with a close button. The consent is kept under "YinSi".
/// </summary>
public class PrivacyPanel : Behaviour
{
    public const string ConsentKey = "YinSi";

    /// <summary>
    /// Head leaves its size and bold tags open for the company name and Middle closes them;
    /// Middle's last bold tag is closed by Tail, so the pieces only work in FullText's order.
    /// </summary>
    public const string Head = "1.为了向您提供和持续优化定制化的服务，<size=45><b>";
    public const string Middle =
        "</b></size>（以下简称“我们”）将收集和处理以下的信息：\n" +
        "<color=#529cff><size=40>设备信息：设备标识符（如IMEI、Android ID、OAID等）、MAC地址、设备型号、设备品牌、应用包名、应用版本号、屏幕分辨率和屏幕像素密度；\n" +
        "网络信息：网络连接状态、网络接入方式和IP地址；\n" +
        "使用信息：广告的展示、点击和下载情况，以及您在游戏内的账号ID。</size></color>\n" +
        "2.上述信息仅用于向您提供广告服务、统计分析和改进游戏体验与服务质量，将上传至我们的服务器并采取安全措施加以保护，除法律法规另有规定外，保存期限为60天，期满后将被及时删除。\n" +
        "3.未经您的同意，我们不会向任何第三方披露您的信息，也不会将其用于本政策以外的用途，但以下情形除外：\n" +
        "（1）事先取得您的明确同意；（2）根据法律法规或政策的要求；（3）应国家机关的要求。\n" +
        "4.如果您拒绝提供上述信息，本软件的基本功能将无法正常运行，您可以卸载或退出本软件。\n" +
        "5.未成年人请在监护人的陪同下仔细阅读本政策，并在取得监护人的同意后再使用本软件及相关服务。\n" +
        "6.如您对本政策有任何疑问、意见或建议，或需要查询、更正、删除您的个人信息，请通过<b>";
    public const string Tail = "</b>联系我们，我们将尽快答复您。";

    public GameObject? health;
    public GameObject? panel;
    public Text? privacyText;

    /// <summary>The whole privacy text with the configured company and e-mail.</summary>
    public static string FullText() => Head + AdManager.Company + Middle + AdManager.Email + Tail;

    protected internal override void Awake()
    {
        bool consent = health != null;
        SetChild("Close", !consent);
        SetChild("Agree", consent);
        SetChild("DisAgree", consent);
        if (privacyText != null) privacyText.text = FullText();
    }

    void SetChild(string name, bool active)
    {
        var child = panel == null ? null : panel.transform.Find(name);
        if (child != null) child.gameObject.SetActive(active);
    }

    public void ShowPrivacy()
    {
        if (panel == null) { gameObject.SetActive(true); return; }
        // Stops a close still in progress, whose completion would hide the dialog just reopened.
        panel.transform.DOKill();
        panel.transform.localScale = System.Numerics.Vector3.Zero;
        gameObject.SetActive(true);
        panel.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void ClosePrivacy()
    {
        if (panel == null) { gameObject.SetActive(false); return; }
        panel.transform.DOKill();
        // The object stays active for the 0.1 s shrink and is hidden on completion.
        panel.transform.DOScale(0f, 0.1f).SetEase(Ease.InBack).OnComplete(() => gameObject.SetActive(false));
    }

    public void Agree()
    {
        // Must come before CheckYinSi, which reads the key and would show the dialog again if it
        // were not 1.
        StoreConsent();
        if (health != null) health.GetComponent<Health>()?.CheckYinSi();
    }

    public void DisAgree() => AdManager.Quit();

    internal static void StoreConsent()
    {
        PlayerPrefs.SetInt(ConsentKey, 1);
        try { PlayerPrefs.Save(); }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
        {
            // The consent still holds for this run; it is asked again next time.
            Log.Error("The consent could not be stored: " + e.Message);
        }
    }
}
