using System.Numerics;

namespace Marshfowl.Platform.UI;

/// <summary>A rectangle in screen pixels, origin top-left, y down.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// The layout rectangle of a UI element, kept beside its transform. Anchors are fractions of
/// the parent's rectangle (0,0 bottom-left, 1,1 top-right); the anchored position is the
/// offset of the pivot from the anchors' reference point and is stored in the transform's
/// local x and y, so moving the transform moves the element. The transform's local scale
/// scales the element about its pivot. An element without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_Pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_SizeDelta = new(100f, 100f);

    // Setting any of these moves the element: the layout is made again before it is next used.
    public Vector2 anchorMin { get => m_AnchorMin; set { m_AnchorMin = value; SceneChanges.layout++; } }
    public Vector2 anchorMax { get => m_AnchorMax; set { m_AnchorMax = value; SceneChanges.layout++; } }
    public Vector2 pivot { get => m_Pivot; set { m_Pivot = value; SceneChanges.layout++; } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { m_SizeDelta = value; SceneChanges.layout++; } }

    /// <summary>Where the last layout put the element on screen.</summary>
    public ScreenRect screenRect { get; internal set; }

    /// <summary>The element's size in layout units after the last layout.</summary>
    public Vector2 rectSize { get; internal set; }

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Sets anchors, pivot, position and size in one call (for builders).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The element's rectangle for a parent of the given size (layout units, relative to its pivot).</summary>
    public static void Resolve(Vector2 parentSize, Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, out Vector2 pivotInParent, out Vector2 size)
    {
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + anchorMin * parentSize;
        var aMax = parentMin + anchorMax * parentSize;
        var anchorSize = aMax - aMin;
        size = anchorSize + sizeDelta;
        pivotInParent = aMin + pivot * anchorSize + anchoredPosition;
    }
}
