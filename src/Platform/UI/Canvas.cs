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
    public int sortingOrder;
    [SerializeField] float ownScaleFactor = 1f;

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
    public float scaleFactor = 1f;
}

/// <summary>
/// Fades and gates a subtree: alphas multiply down the tree, a non-interactable group makes
/// every control below it non-interactable, and one that does not block raycasts lets the
/// pointer pass through its subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
