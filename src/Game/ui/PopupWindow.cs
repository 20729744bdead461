namespace UIFrame;

/// <summary>A window that tells its manager when it opens and when it is hidden.</summary>
public class PopupWindow : WindowOpenClose
{
    /// <summary>Popups with the same non-empty layer name move to the front as one group.</summary>
    public string layerName = "";

    public event Action<PopupWindow>? OnPopupOpened;
    public event Action<PopupWindow>? OnPopupClosed;

    /// <summary>Also raised when already open, so opening again brings the popup to the front.</summary>
    public override void Open()
    {
        base.Open();
        OnPopupOpened?.Invoke(this);
    }

    public override void ForceClose()
    {
        if (!IsOpen) return;
        base.ForceClose();
        OnPopupClosed?.Invoke(this);
    }
}
