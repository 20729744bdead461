using System.Numerics;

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
            return scaler is not null && scaler.enabled ? scaler.ScaleFor(UiSystem.For(World.Current).ScreenSize) : ownScaleFactor;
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

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a screen of another shape than the reference is met.</summary>
public enum ScreenMatchMode
{
    /// <summary>Between fitting the width (0) and the height (1), by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area fits on the screen; the canvas grows along the longer side.</summary>
    Expand,
    /// <summary>The screen fits inside the reference area; the canvas is cut along the longer side.</summary>
    Shrink,
}

/// <summary>
/// Sets the scale factor of the canvas beside it: as set (constant pixel size), or from the
/// screen's size against a reference resolution, so a layout made for that resolution keeps
/// its proportions in any window.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    public ScaleMode uiScaleMode { get => m_UiScaleMode; set { m_UiScaleMode = value; SceneChanges.layout++; } }
    [SerializeField] float m_ScaleFactor = 1f;
    [SerializeField] Vector2 m_ReferenceResolution = new(1280f, 720f);
    [SerializeField] ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.Expand;
    [SerializeField] float m_MatchWidthOrHeight;

    // Each setting changes the layout, which is only redone when something it depends on changed.
    public float scaleFactor { get => m_ScaleFactor; set { m_ScaleFactor = value; SceneChanges.layout++; } }
    public Vector2 referenceResolution { get => m_ReferenceResolution; set { m_ReferenceResolution = value; SceneChanges.layout++; } }
    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set { m_ScreenMatchMode = value; SceneChanges.layout++; } }
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set { m_MatchWidthOrHeight = value; SceneChanges.layout++; } }

    /// <summary>Layout units to pixels on a screen of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (!(referenceResolution.X > 0f) || !(referenceResolution.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
        float w = screen.X / referenceResolution.X, h = screen.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            // Matched in log space, so halving one side and doubling the other meet at 1.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }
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
