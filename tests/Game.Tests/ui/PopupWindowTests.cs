/*
 * Tests how a PopupWindowManager stacks popups. The order of the manager's children is the
 * stacking order, last in front; opening or closing a popup reorders them together with the shared
 * mask, which lies behind the front popup or its layer. Stack builds such a scene and records
 * opened and closed events by name, and several tests compare its Order string after a series of
 * calls. The others cover popups under another parent, the two ways of closing, and adding or
 * removing popups by hand.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using UIFrame;

namespace Marshfowl.Game.Tests.ui;

public class PopupWindowTests
{
    /// <summary>A canvas with a manager, its mask and closed popups, built as a scene would be.</summary>
    sealed class Stack
    {
        public readonly World world = new();
        public PopupWindowManager manager = null!;
        public Image mask = null!;
        public readonly Dictionary<string, PopupWindow> popups = new();
        public readonly List<string> opened = new();
        public readonly List<string> closed = new();

        /// <summary>
        /// The popups are created before the manager and are inactive, and it must find them all
        /// the same. It is added at the end of the Construct scope, and its list is ready when the
        /// constructor returns.
        /// </summary>
        public Stack(params (string name, string layer)[] windows)
        {
            using (world.Construct())
            {
                var canvas = UiFactory.Canvas("canvas");
                var root = UiFactory.Element("popups", canvas.transform);
                foreach (var (name, layer) in windows)
                {
                    var rt = UiFactory.Element(name, root.transform);
                    var p = rt.gameObject.AddComponent<PopupWindow>(w => w.layerName = layer);
                    rt.gameObject.SetActive(false);
                    p.OnPopupOpened += x => opened.Add(x.name);
                    p.OnPopupClosed += x => closed.Add(x.name);
                    popups[name] = p;
                }
                mask = UiFactory.Image("mask", canvas.transform, new Color(0, 0, 0, 0.6f));
                mask.GetComponent<RectTransform>()!.Stretch();
                var m = mask;
                manager = root.gameObject.AddComponent<PopupWindowManager>(x => x.windowMask = m);
            }
        }

        public PopupWindow this[string name] => popups[name];
        /// <summary>
        /// Lists the children from back to front, an inactive one in lower case, so popup names
        /// need a capital. The word "mask" reads the same either way, which is why tests check its
        /// active state separately.
        /// </summary>
        public string Order => string.Join(",", manager.transform.Children.Select(c => c.gameObject.activeSelf ? c.name : c.name.ToLowerInvariant()));
    }

    [Fact]
    public void StartUpFindsPopupsAndPutsTheHiddenMaskFirst()
    {
        var s = new Stack(("A", ""), ("B", ""), ("L", "x"));
        Assert.Equal(["A", "B", "L"], s.manager.popupWindowList.Select(p => p.name));
        Assert.Equal(["L"], s.manager.layerDict["x"].Select(p => p.name));
        Assert.Same(s.manager.transform, s.mask.transform.parent);
        Assert.Equal(0, s.mask.transform.GetSiblingIndex());
        Assert.False(s.mask.gameObject.activeSelf);
    }

    [Fact]
    public void OpeningAThenBStacksThemAndTheMaskFollowsTheFrontOne()
    {
        var s = new Stack(("A", ""), ("B", ""), ("C", ""));
        s["A"].Open();
        s["B"].Open();
        // From mask,a,b,c, opening A gives b,c,mask,A, and opening B then moves B to the front
        // with the mask right behind it. C was not opened and is left at the back.
        Assert.Equal("c,A,mask,B", s.Order);
        Assert.Same(s["B"], s.manager.GetTopPopupWindow());

        s["B"].Close();
        Assert.Equal("c,b,mask,A", s.Order);
        Assert.True(s.mask.gameObject.activeSelf);
        Assert.Same(s["A"], s.manager.GetTopPopupWindow());

        s["A"].Close();
        Assert.False(s.mask.gameObject.activeSelf);
        Assert.Null(s.manager.GetTopPopupWindow());
        Assert.Equal(["B", "A"], s.closed);
    }

    [Fact]
    public void OpeningAnOpenPopupBringsItForwardWithoutCallingItsOpenListenersAgain()
    {
        var s = new Stack(("A", ""), ("B", ""));
        int openCalls = 0;
        s["A"].onOpenWindow.AddListener(() => openCalls++);
        s["A"].Open();
        s["B"].Open();
        s["A"].Open();
        Assert.Equal(1, openCalls);
        Assert.Equal(["A", "B", "A"], s.opened);
        Assert.Equal("B,mask,A", s.Order);
    }

    [Fact]
    public void ForceCloseOnAClosedPopupIsSilentButCloseStillCallsItsListeners()
    {
        var s = new Stack(("A", ""));
        int closeCalls = 0;
        s["A"].onCloseWindow.AddListener(() => closeCalls++);
        s["A"].ForceClose();
        Assert.Empty(s.closed);
        // Close runs the onCloseWindow listeners even on a closed popup, but OnPopupClosed needs
        // one that really goes from open to closed.
        s["A"].Close();
        Assert.Equal(1, closeCalls);
        Assert.Empty(s.closed);

        // A plain window with a delayed close stays open until some listener hides it.
        var go = new GameObject("plain");
        var w = go.AddComponent<WindowOpenClose>(x => x.closeImmediately = false);
        w.Open();
        w.Close();
        Assert.True(w.IsOpen);
        Assert.True(go.activeSelf);
        w.ForceClose();
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void OpeningALayerMemberMovesTheWholeLayerInFrontWithTheMaskBehindIt()
    {
        var s = new Stack(("L1", "x"), ("L2", "x"), ("P", ""));
        s["P"].Open();
        Assert.Equal("l1,l2,mask,P", s.Order);
        // The mask goes behind the whole layer here, not between L2 and L1, and L2 moves along
        // although it stays closed.
        s["L1"].Open();
        // The group keeps its order, moves in front of P, and L1 then goes to the very front.
        Assert.Equal("P,mask,l2,L1", s.Order);
        // Closing L1 hands the front back to P.
        s["L1"].Close();
        Assert.Equal("l2,l1,mask,P", s.Order);
    }

    [Fact]
    public void ALayerMemberOutsideTheManagerOnlyMovesWithinItsOwnParent()
    {
        var s = new Stack(("L1", "x"), ("P", ""));
        var other = UiFactory.Element("other", s.manager.transform.parent);
        UiFactory.Element("sibling", other.transform);
        var outside = UiFactory.Element("L9", other.transform).gameObject.AddComponent<PopupWindow>(w => w.layerName = "x");
        // Puts L9 at index 0, before its sibling. With "late" added after it, L9 has two siblings
        // to pass and ends at index 2.
        other.transform.GetChild(1).SetAsFirstSibling();
        UiFactory.Element("late", other.transform);
        // Registered by hand because AddPopupWindow would move it under the manager, and the test
        // needs it elsewhere.
        s.manager.popupWindowList.Add(outside);
        s.manager.layerDict["x"].Add(outside);
        s["P"].Open();
        s.manager.SetWindowFront(outside);
        // L1 shares the layer, so it is pulled in front of P although it is closed and the call
        // named L9.
        Assert.Equal("P,mask,l1", s.Order);
        Assert.Same(s.manager.transform.GetChild(2), s["L1"].transform);
        Assert.Equal(2, outside.transform.GetSiblingIndex());
    }

    [Fact]
    public void EqualSiblingIndicesUnderDifferentParentsGoToTheOneListedFirst()
    {
        var s = new Stack(("A", ""));
        var other = UiFactory.Element("other", s.manager.transform.parent);
        var b = UiFactory.Element("B", other.transform).gameObject.AddComponent<PopupWindow>();
        s.manager.popupWindowList.Add(b);   // looked after but not a child of the manager
        // Set directly, since Open would reorder the popups and spoil the equal indices.
        s["A"].IsOpen = true;
        b.IsOpen = true;
        s["A"].transform.SetSiblingIndex(0);
        Assert.Equal(0, b.transform.GetSiblingIndex());
        Assert.Same(s["A"], s.manager.GetTopPopupWindow());
        // The argument leaves A out of the search, so the next in line is returned.
        Assert.Same(b, s.manager.GetTopPopupWindow(s["A"]));
    }

    [Fact]
    public void AddingTwiceReparentsAgainButRegistersOnceAndRemovingDropsEmptyLayers()
    {
        var s = new Stack(("A", ""));
        var elsewhere = UiFactory.Element("elsewhere", s.manager.transform.parent);
        var rt = UiFactory.Element("N", elsewhere.transform, new Vector2(30, 40));
        var n = rt.gameObject.AddComponent<PopupWindow>(w => w.layerName = "y");
        int opened = 0;
        s.manager.AddPopupWindow(n);
        // Moved away again so that the second add has a parent to restore, while list and layer
        // must still hold the popup once.
        rt.transform.SetParent(elsewhere.transform, false);
        s.manager.AddPopupWindow(n);
        Assert.Same(s.manager.transform, rt.transform.parent);
        Assert.Equal(new Vector2(30, 40), rt.anchoredPosition);
        Assert.Single(s.manager.popupWindowList, p => p == n);
        Assert.Single(s.manager.layerDict["y"]);

        n.OnPopupOpened += _ => opened++;
        n.Open();
        Assert.True(s.mask.gameObject.activeSelf);
        Assert.Equal(1, opened);

        s.manager.RemovePopupWindow(n);
        // N was the last member of "y", so the key goes with it and no empty list stays behind.
        Assert.False(s.manager.layerDict.ContainsKey("y"));
        n.ForceClose();
        Assert.True(s.mask.gameObject.activeSelf);   // the manager no longer hears it
        // Null has to pass through all three calls without an exception.
        s.manager.AddPopupWindow(null);
        s.manager.RemovePopupWindow(null);
        s.manager.SetWindowFront((PopupWindow?)null);
    }
}
