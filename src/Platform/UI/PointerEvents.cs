using System.Numerics;

namespace Marshfowl.Platform.UI;

/// <summary>The pointer as UI handlers see it; positions and deltas in screen pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous event of this press (screen pixels, y up as in layout units).</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public int button { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    /// <summary>The object that received the press (or, for a click, the click).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object being dragged, if any.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The front-most element under the pointer when the event was made.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public GameObject? rawPointerPress { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
