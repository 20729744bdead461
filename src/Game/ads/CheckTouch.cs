using ADTool;
using Marshfowl.Platform;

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

    public static CheckTouch? Instance;

    public GameObject? iconText;
    public GameObject? vedioIcon;
    public AdManager.AdCallBack? action;
    public bool isGet;
    public bool isAd;
    public bool isDone;
    public int touchID = -1;

    // Fill of the bar; the template's range is 0..1.
    public float minValue = 0f, maxValue = 1f;
    float fill;

    public float Value
    {
        get => fill;
        set
        {
            float v = value < minValue ? minValue : value > maxValue ? maxValue : value;
            if (v == fill) return;
            fill = v;
            CheckValue();
        }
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
        box.fill = box.minValue;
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
        if (fill > IconThreshold && vedioIcon != null) vedioIcon.SetActive(true);
        if (fill >= Threshold && !isGet)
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

    /// <summary>The box as the resources hold it.</summary>
    public static GameObject BuildTemplate()
    {
        var root = new GameObject("ChestTouch");
        var box = root.AddComponent<CheckTouch>();
        var icon = new GameObject("VedioIcon");
        icon.transform.SetParent(root.transform, false);
        icon.SetActive(false);
        var text = new GameObject("IconText");
        text.transform.SetParent(root.transform, false);
        box.vedioIcon = icon;
        box.iconText = text;
        return root;
    }
}
