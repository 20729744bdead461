using Marshfowl.Platform.UI;

/// <summary>Drags a window by a handle: the handle itself, or its parent.</summary>
public class DragWindow : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool dragSelf = true;
    public bool bringToFrontOnBeginDrag = true;
    public RectTransform? targetRectTransform;
    public Canvas? rootCanvas;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var element = dragSelf ? transform : transform.parent;
        targetRectTransform = element?.gameObject.GetComponent<RectTransform>();
        if (bringToFrontOnBeginDrag && targetRectTransform is not null) targetRectTransform.transform.SetAsLastSibling();
        rootCanvas = GetComponentInParent<Canvas>()?.rootCanvas;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (targetRectTransform is null || !targetRectTransform) return;
        // Pointer movement is in screen pixels; the layout is in canvas units.
        float s = rootCanvas is not null && rootCanvas && rootCanvas.scaleFactor > 0f ? rootCanvas.scaleFactor : 1f;
        targetRectTransform.anchoredPosition += eventData.delta / s;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        targetRectTransform = null;
        rootCanvas = null;
    }
}
