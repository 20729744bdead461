using ADTool;
using Marshfowl.Platform.UI;

/// <summary>
/// The chest-touch start box: taps fill a bar that drains every physics step; once the bar
/// reaches the threshold a rewarded video is asked for and the box closes a second later,
/// running the action it was shown with.
/// </summary>
public class CheckTouch : Behaviour
{
    public const float Threshold = 0.6f;
    public const float IconThreshold = 0.5f;
    public const float TapGain = 0.1f;
    public const float DecayPerStep = 0.005f;

    static readonly PerWorld<CheckTouch> instance = new();

    /// <summary>The box of the running world, once one was shown.</summary>
    public static CheckTouch? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    public Text? iconText;
    /// <summary>The fill bar; its range comes from the template (0..1).</summary>
    public Slider? slider;
    public GameObject? vedioIcon;
    public AdManager.AdCallBack? action;
    public bool isGet;
    public bool isAd;
    public bool isDone;
    public int touchID = -1;

    float Value
    {
        get => slider is null ? 0f : slider.value;
        set { if (slider is not null) slider.value = value; }
    }

    /// <summary>Runs <paramref name="action"/> now when native ads replace the box; otherwise shows the box.</summary>
    public static void Show(AdManager.AdCallBack? action)
    {
        if (AdManager.IsNativeReplace)
        {
            action?.Invoke();
            return;
        }
        if (Instance == null)
        {
            var template = UIResources.Load(UIResources.ChestTouchPath);
            var copy = template is null ? null : Instantiate(template).GetComponent<CheckTouch>();
            if (copy is null)
            {
                // Without a box the player must still get where the action leads.
                Log.Error("The chest box template has no CheckTouch; its action runs at once.");
                action?.Invoke();
                return;
            }
            Instance = copy;
        }
        var box = Instance!;
        box.action = action;
        box.Value = 0f;
        box.isGet = false;
        box.isAd = false;
        box.gameObject.SetActive(true);
    }

    protected internal override void Start()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected internal override void OnEnable() => isDone = false;

    protected internal override void FixedUpdate() => Value -= DecayPerStep;

    /// <summary>A tap on the chest.</summary>
    public void TouchCheck() => Value += TapGain;

    public void CheckValue()
    {
        float value = Value;
        if (value > IconThreshold && vedioIcon != null) vedioIcon.SetActive(true);
        if (value >= Threshold && !isGet)
        {
            isGet = true;
            AdManager.ShowVideo(static () => { });
            Invoke(nameof(Close), 1f);
        }
    }

    public void Close()
    {
        if (vedioIcon != null) vedioIcon.SetActive(false);
        isDone = true;
        // Exactly once per showing, however often the box is closed.
        var run = action;
        action = null;
        run?.Invoke();
        gameObject.SetActive(false);
    }

    /// <summary>The box as the resources hold it: a dimmed screen, the chest to tap, the bar and the video icon.</summary>
    public static GameObject BuildTemplate()
    {
        var canvas = UiFactory.ScaledCanvas("ChestTouch", sortingOrder: 900);
        var root = canvas.gameObject;
        var box = root.AddComponent<CheckTouch>();
        var dim = UiFactory.Image("Mask", root.transform, new Color(0f, 0f, 0f, 0.7f));
        dim.GetComponent<RectTransform>()!.Stretch();

        var title = UiFactory.Text("Title", root.transform, "<b>幸运宝箱</b>", 48, TextAnchor.MiddleCenter,
            new Vector2(0f, 250f), new Vector2(600f, 70f), new Color(1f, 0.86f, 0.35f));
        _ = title;
        var chest = UiFactory.Button("Chest", root.transform, "宝箱", new Vector2(0f, 60f), new Vector2(240f, 200f),
            new Color(0.72f, 0.45f, 0.16f), box.TouchCheck);
        var label = chest.GetComponentInChildren<Text>()!;
        label.fontSize = 44;

        box.slider = UiFactory.Slider("Slider", root.transform, new Vector2(0f, -100f), new Vector2(420f, 24f), 0f, 1f, 0f);
        box.slider.interactable = false;
        box.slider.onValueChanged.AddListener(_ => box.CheckValue());

        box.iconText = UiFactory.Text("IconText", root.transform, "连续点击宝箱，领取奖励", 28, TextAnchor.MiddleCenter,
            new Vector2(0f, -160f), new Vector2(600f, 50f));
        var icon = UiFactory.Image("VedioIcon", root.transform, new Color(0.9f, 0.25f, 0.25f), new Vector2(250f, -100f), new Vector2(90f, 60f));
        icon.cornerRadius = 10f;
        UiFactory.Text("Text", icon.transform, "视频", 26).GetComponent<RectTransform>()!.Stretch();
        box.vedioIcon = icon.gameObject;
        box.vedioIcon.SetActive(false);
        return root;
    }
}
