using Marshfowl.Platform.UI;

namespace UIFrame;

/// <summary>
/// A window that opens and closes. Open is the only way in, ForceClose the only way out; Close
/// is a request that ends in ForceClose at once, or later when a listener (an appear
/// animation) has played its part.
/// </summary>
public class WindowOpenClose : Behaviour
{
    public UiEvent onOpenWindow = new();
    public UiEvent onCloseWindow = new();
    [SerializeField] bool isOpen;
    /// <summary>False: some listener of <see cref="onCloseWindow"/> hides the window later.</summary>
    public bool closeImmediately = true;

    public bool IsOpen
    {
        get => isOpen;
        set => isOpen = value;
    }

    public virtual void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        gameObject.SetActive(true);
        onOpenWindow.Invoke();
    }

    public virtual void Close()
    {
        onCloseWindow.Invoke();
        if (closeImmediately) ForceClose();
    }

    public virtual void ForceClose()
    {
        IsOpen = false;
        gameObject.SetActive(false);
    }
}
