using Marshfowl.Platform.UI;

/// <summary>A privacy button that opens the host's privacy-policy page.</summary>
#pragma warning disable IDE1006 // a fixed name of the game, spelt as it stands
public class privacyBtn : Behaviour
{
    protected internal override void Awake() => gameObject.SetActive(true);

    public void onPress() => AdManager.Hide(null);
}
#pragma warning restore IDE1006

/// <summary>Hidden on the shielded channel, shown elsewhere; decided once before the first frame.</summary>
public class CaseHide : Behaviour
{
    protected internal override void Start() => gameObject.SetActive(!AdManager.IsOpenWorkTimeShield);
}

/// <summary>Keeps a group's opacity in step with whether a canvas is enabled.</summary>
public class ShowCanvas : Behaviour
{
    public Canvas? mainPanel;
    public CanvasGroup? canvasGroup;

    protected internal override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup != null && mainPanel != null && mainPanel.enabled) canvasGroup.alpha = 1f;
    }

    protected internal override void Update()
    {
        if (canvasGroup == null || mainPanel == null) return;
        if (mainPanel.enabled && canvasGroup.alpha < 0.01f) canvasGroup.alpha = 1f;
        else if (!mainPanel.enabled && canvasGroup.alpha > 0.99f) canvasGroup.alpha = 0f;
    }
}

/// <summary>Pulses an element's scale between its start scale and <see cref="scaleFactor"/> times it.</summary>
public class UIScaler : Behaviour
{
    public float scaleFactor = 1.5f;
    public float speed = 2f;
    public Vector3 originalScale;
    float startTime;

    protected internal override void Start()
    {
        originalScale = transform.localScale;
        startTime = Time.time;
    }

    protected internal override void Update()
    {
        float t = (Time.time - startTime) * speed;
        float p = 1f - MathF.Abs(Mod(t, 2f) - 1f);
        transform.localScale = originalScale * (1f + (scaleFactor - 1f) * p);
    }

    static float Mod(float a, float m)
    {
        float r = a % m;
        return r < 0 ? r + m : r;
    }
}

/// <summary>Bobs an element up and down about its start position.</summary>
public class UILabelBounce : Behaviour
{
    public float bounceHeight = 20f;
    public float bounceSpeed = 2f;
    public Transform? rectTransform;
    public Vector3 originalPosition;
    float startTime;

    protected internal override void Start()
    {
        rectTransform = transform;
        originalPosition = rectTransform.localPosition;
        startTime = Time.time;
    }

    protected internal override void Update()
    {
        if (rectTransform == null) return;
        float y = originalPosition.Y + bounceHeight * MathF.Sin((Time.time - startTime) * bounceSpeed);
        rectTransform.localPosition = new Vector3(originalPosition.X, y, originalPosition.Z);
    }
}

/// <summary>Turns an object about its own axes at speeds drawn at start from per-axis ranges.</summary>
#pragma warning disable IDE1006 // a fixed name of the game, spelt as it stands
public class rotateAllAxis : Behaviour
#pragma warning restore IDE1006
{
    public int XspeedMin, XspeedMax, YspeedMin, YspeedMax, ZspeedMin, ZspeedMax;
    public int xSpeed, ySpeed, zSpeed;

    protected internal override void Start()
    {
        xSpeed = Draw(XspeedMin, XspeedMax, xSpeed);
        ySpeed = Draw(YspeedMin, YspeedMax, ySpeed);
        zSpeed = Draw(ZspeedMin, ZspeedMax, zSpeed);
    }

    static int Draw(int min, int max, int current)
    {
        if (min < 1 || max < 1) return current;
        // An empty range (max not above min) keeps its minimum.
        // Random.Shared: worlds on other threads draw too, and a plain Random is not made for that.
        return max <= min ? min : Random.Shared.Next(min, max);
    }

    protected internal override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        if (xSpeed >= 1) transform.Rotate(new Vector3(xSpeed * dt, 0f, 0f));
        if (ySpeed >= 1) transform.Rotate(new Vector3(0f, ySpeed * dt, 0f));
        if (zSpeed >= 1) transform.Rotate(new Vector3(0f, 0f, zSpeed * dt));
    }
}
