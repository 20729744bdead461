/*
 * Show builds an overlay canvas, instantiates the registered template on it and passes the message
 * to Init. Init fills in the text and runs one tween sequence that ends by destroying the notice.
 * BuildTemplate supplies the object tree, whose child names Init relies on.
 */
using ADTool;
using Marshfowl.Platform.Tween;
using Marshfowl.Platform.UI;

/// <summary>A short notice that pops in, stays a moment, then rises and shrinks away.</summary>
public class Tip : Behaviour
{
    public static void Show(string content)
    {
        var canvasObject = new GameObject("MyCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>(s => s.uiScaleMode = ScaleMode.ConstantPixelSize);
        // Order 1000 draws the notice over canvases with a lower one, such as the splash at 100.
        var canvas = canvasObject.AddComponent<Canvas>(c =>
        {
            c.renderMode = RenderMode.ScreenSpaceOverlay;
            c.sortingOrder = 1000;
        });
        var template = UIResources.Load(UIResources.TipPath);
        if (template is null) return;
        var notice = Instantiate(template, canvas.transform);
        notice.transform.localPosition = new Vector3(0f, 236f, 0f);
        var rect = notice.GetComponent<RectTransform>();
        if (rect != null) rect.sizeDelta = Vector2.Zero;
        notice.transform.localScale = Vector3.One;
        var tip = notice.GetComponent<Tip>();
        if (tip != null) tip.Init(content);
        else Log.Error("The notice template has no Tip.");
    }

    public void Init(string content)
    {
        var text = transform.Find("Content/Text")?.gameObject.GetComponent<Text>();
        if (text != null) text.text = content;
        var contentObject = transform.Find("Content");
        // Read before the scale drops to zero, which would collapse any offset of Content onto the
        // root. The target is a world height: with Content centred on the root at Y 500, the root
        // rises to 530.
        float riseTo = (contentObject ?? transform).position.Y + 30f;
        transform.localScale = Vector3.Zero;
        // Append waits for the step before it and Join runs alongside it: full size at 0.2 s, held
        // until 1.7 s, then rising and shrinking together until 2.2 s.
        Tweens.Sequence()
            .Append(transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack))
            .AppendInterval(1.5f)
            .Append(transform.DOMoveY(riseTo, 0.5f))
            .Join(transform.DOScale(0f, 0.5f))
            .SetTarget(transform)
            .OnComplete(() => Destroy(gameObject));
    }

    /// <summary>The notice as the resources hold it: a rounded dark strip with a line of text.</summary>
    public static GameObject BuildTemplate()
    {
        var root = new GameObject("Tip");
        root.AddComponent<RectTransform>(r => r.sizeDelta = Vector2.Zero);
        root.AddComponent<Tip>();
        // The names Content and Text form the path Init searches; renaming either would leave the
        // message blank without an error.
        var content = UiFactory.Image("Content", root.transform, new Color(0f, 0f, 0f, 0.75f), Vector2.Zero, new Vector2(560f, 72f));
        content.cornerRadius = 16f;
        content.raycastTarget = false;
        UiFactory.Text("Text", content.transform, "", 30).GetComponent<RectTransform>()!.Stretch(16f, 0f, 16f, 0f);
        return root;
    }
}
