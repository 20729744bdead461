using Marshfowl.Platform.UI;

namespace UIFrame;

/// <summary>Raises its element to the front of its siblings when a tap on it is released.</summary>
public class TapWindowToFront : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (transform.parent is not null) transform.SetAsLastSibling();
    }
}
