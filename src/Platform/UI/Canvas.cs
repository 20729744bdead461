namespace Marshfowl.Platform.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// A screen-space overlay that holds UI elements. Top-level canvases are drawn by
/// <see cref="sortingOrder"/> (higher in front; equal orders in the order they were enabled);
/// inside a canvas later siblings are drawn in front of earlier ones. A canvas below another
/// canvas is drawn as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] int m_SortingOrder;
    [SerializeField] float ownScaleFactor = 1f;

    public int sortingOrder { get => m_SortingOrder; set { m_SortingOrder = value; SceneChanges.layout++; } }

    internal int enableSerial;

    /// <summary>Layout units to screen pixels: the scaler's factor when one sits beside it.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.enabled ? scaler.scaleFactor : ownScaleFactor;
        }
        set
        {
            var scaler = GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.enabled) scaler.scaleFactor = value;
            else ownScaleFactor = value;
            SceneChanges.layout++;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    /// <summary>The top-level canvas this one belongs to (itself when it is top-level).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    protected internal override void OnEnable() => UiSystem.For(World.Current).Register(this);
    protected internal override void OnDisable() => UiSystem.For(World.Current).Unregister(this);
}

public enum ScaleMode { ConstantPixelSize }

/// <summary>Sets the scale factor of the canvas beside it (constant pixel size: the factor as set).</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] float m_ScaleFactor = 1f;

    public float scaleFactor { get => m_ScaleFactor; set { m_ScaleFactor = value; SceneChanges.layout++; } }
}

/// <summary>
/// Fades and gates a subtree: alphas multiply down the tree, a non-interactable group makes
/// every control below it non-interactable, and one that does not block raycasts lets the
/// pointer pass through its subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    [SerializeField] float m_Alpha = 1f;
    public bool interactable = true;
    [SerializeField] bool m_BlocksRaycasts = true;
    [SerializeField] bool m_IgnoreParentGroups;

    // The layout carries each element's group alpha and whether it catches the pointer.
    public float alpha { get => m_Alpha; set { m_Alpha = value; SceneChanges.layout++; } }
    public bool blocksRaycasts { get => m_BlocksRaycasts; set { m_BlocksRaycasts = value; SceneChanges.layout++; } }
    public bool ignoreParentGroups { get => m_IgnoreParentGroups; set { m_IgnoreParentGroups = value; SceneChanges.layout++; } }
}
