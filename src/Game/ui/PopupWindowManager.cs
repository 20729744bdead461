/*
 * Keeps popups and their shared mask in order using nothing but sibling order under one element;
 * there is no separate stack. Awake registers the popups found below it, and AddPopupWindow takes
 * later ones. From then on their opened and closed events drive everything: opening moves a popup
 * or its layer group to the end and puts the mask behind it, while closing does the same for the
 * next open popup, or turns the mask off.
 */
using Marshfowl.Platform.UI;

namespace UIFrame;

/// <summary>
/// Stacks the popups under its element: the most recently opened is in front, and one shared
/// mask sits directly behind the front-most open popup (or behind the whole group of a layer).
/// </summary>
public class PopupWindowManager : Behaviour
{
    public List<PopupWindow> popupWindowList = new();
    public Image? windowMask;
    /// <summary>
    /// Holds only popups with a layer name; a list that becomes empty on removal is dropped.
    /// </summary>
    [NonSerialized] public Dictionary<string, List<PopupWindow>> layerDict = new();

    protected internal override void Awake()
    {
        popupWindowList.Clear();
        layerDict.Clear();
        popupWindowList.AddRange(gameObject.GetComponentsInChildren<PopupWindow>(includeInactive: true));
        foreach (var w in popupWindowList)
        {
            Subscribe(w);
            AddToLayer(w);
        }
        if (windowMask is not null && windowMask)
        {
            // Sibling indexes compare only under one parent, so the mask has to sit beside the
            // popups.
            windowMask.transform.SetParent(transform, false);
            windowMask.transform.SetSiblingIndex(0);
            windowMask.gameObject.SetActive(false);
        }
        else Log.Warning($"PopupWindowManager: windowMask is not set on {name}.");
    }

    protected internal override void OnDestroy()
    {
        foreach (var w in popupWindowList)
            if (w is not null) Unsubscribe(w);
    }

    public void AddPopupWindow(PopupWindow? window)
    {
        if (window is null || !window) return;
        // The parent is set before the duplicate check, so a popup already listed is moved back
        // here without being subscribed twice.
        window.transform.SetParent(transform, false);
        if (popupWindowList.Contains(window)) return;
        popupWindowList.Add(window);
        Subscribe(window);
        AddToLayer(window);
    }

    /// <summary>
    /// Ends the tracking only: the window is not closed or moved, and the mask stays as it is.
    /// </summary>
    public void RemovePopupWindow(PopupWindow? window)
    {
        if (window is null || !window || !popupWindowList.Remove(window)) return;
        Unsubscribe(window);
        // Looks the group up by the current layerName, so the name must not change while the popup
        // is registered.
        if (!string.IsNullOrEmpty(window.layerName) && layerDict.TryGetValue(window.layerName, out var layer))
        {
            layer.Remove(window);
            if (layer.Count == 0) layerDict.Remove(window.layerName);
        }
    }

    public PopupWindow? GetTopPopupWindow() => GetTopPopupWindow(null);

    /// <summary>The open popup with the highest sibling index other than <paramref name="excluded"/>; ties go to the one listed first.</summary>
    public PopupWindow? GetTopPopupWindow(PopupWindow? excluded)
    {
        PopupWindow? best = null;
        int bestIndex = 0;
        foreach (var w in popupWindowList)
        {
            // With open popups at 2 and 5 and a closed one at 7, the one at 5 is returned.
            if (w is null || !w || ReferenceEquals(w, excluded) || !w.IsOpen) continue;
            int i = w.transform.GetSiblingIndex();
            if (best is null || i > bestIndex)
            {
                best = w;
                bestIndex = i;
            }
        }
        return best;
    }

    public void SetWindowFront(PopupWindow? window)
    {
        if (window is null || !window) return;
        if (string.IsNullOrEmpty(window.layerName))
        {
            window.transform.SetAsLastSibling();
            PutMaskAt(window.transform.GetSiblingIndex() - 1);
            return;
        }
        // The group moves first, which sets the mask behind all of it; the window then goes last,
        // to stand in front of its own group.
        SetWindowFront(window.layerName);
        window.transform.SetAsLastSibling();
    }

    public void SetWindowFront(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName) || !layerDict.TryGetValue(layerName, out var layer) || layer.Count == 0) return;
        var group = new List<PopupWindow>(layer.Count);
        // A member under another parent is left out, as its index has no meaning here.
        foreach (var w in layer)
            if (w is not null && w && w.transform.parent == transform) group.Add(w);
        if (group.Count == 0) return;
        // Sorted before any move, because each move shifts the indexes; the members keep their
        // order among themselves.
        group.Sort(static (a, b) => a.transform.GetSiblingIndex().CompareTo(b.transform.GetSiblingIndex()));
        foreach (var w in group) w.transform.SetAsLastSibling();
        // Behind the lowest member, open or not.
        PutMaskAt(group[0].transform.GetSiblingIndex() - 1);
    }

    public void SetWindowMaskActive(bool active)
    {
        if (windowMask is not null && windowMask) windowMask.gameObject.SetActive(active);
    }

    /// <summary>
    /// Callers pass the window's index minus one, because taking the mask out from below shifts the
    /// window down. From mask 0, B 1, A 2, index 1 gives B, mask, A.
    /// </summary>
    void PutMaskAt(int index)
    {
        if (windowMask is not null && windowMask) windowMask.transform.SetSiblingIndex(Math.Max(index, 0));
    }

    void OnPopupOpened(PopupWindow popup)
    {
        SetWindowMaskActive(true);
        SetWindowFront(popup);
    }

    void OnPopupClosed(PopupWindow popup)
    {
        if (popup is null || !popup) return;
        // The closing popup is excluded, so it cannot be chosen as its own successor.
        var top = GetTopPopupWindow(popup);
        if (top is null) SetWindowMaskActive(false);
        else
        {
            SetWindowMaskActive(true);
            SetWindowFront(top);
        }
    }

    void Subscribe(PopupWindow w)
    {
        w.OnPopupOpened += OnPopupOpened;
        w.OnPopupClosed += OnPopupClosed;
    }

    void Unsubscribe(PopupWindow w)
    {
        w.OnPopupOpened -= OnPopupOpened;
        w.OnPopupClosed -= OnPopupClosed;
    }

    void AddToLayer(PopupWindow w)
    {
        if (string.IsNullOrEmpty(w.layerName)) return;
        if (!layerDict.TryGetValue(w.layerName, out var list)) layerDict[w.layerName] = list = new List<PopupWindow>();
        list.Add(w);
    }
}
