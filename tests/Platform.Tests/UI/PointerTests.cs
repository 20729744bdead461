/*
 * Drives the UI with a simulated pointer and checks which element receives it and which events
 * follow. Elements are made with UiFactory, then the pointer helpers on World press, move, release
 * or click at screen points, and handlers or counters show what arrived. Positions of elements are
 * offsets from the middle of their parent with y up, while pointer positions are screen points
 * with y down, so an element at (0, -200) is clicked at y 560. The last class checks that a copied
 * button is independent of its template.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The middle of a 1280×720 screen, where an element with position zero is centred.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Takes press, click and drag on one object. That matters for the drag test: the element that
    /// was pressed also owns the drag, so its click survives.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public readonly List<Vector2> deltas = new();
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin");
        public void OnDrag(PointerEventData e) { log.Add("drag"); deltas.Add(e.delta); }
        public void OnEndDrag(PointerEventData e) => log.Add("end");
    }

    /// <summary>
    /// Handles clicks only and counts them, to show whether a click that hit a child was passed up
    /// to it.
    /// </summary>
    sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void TheFrontMostElementTakesThePointer()
    {
        var world = new World();
        var back = UiFactory.Canvas("back", sortingOrder: 0);
        var front = UiFactory.Canvas("front", sortingOrder: 5);
        // The later sibling is in front inside a canvas; a higher sorting order beats being made later.
        var inFrontCanvas = UiFactory.Image("frontCanvasImage", front.transform, Color.red, Vector2.Zero, new Vector2(100, 100));
        var lowCanvas = UiFactory.Image("lowCanvasImage", back.transform, Color.red, Vector2.Zero, new Vector2(300, 300));
        var first = UiFactory.Image("first", front.transform, Color.red, new Vector2(100, 0), new Vector2(100, 100));
        var second = UiFactory.Image("second", front.transform, Color.red, new Vector2(120, 0), new Vector2(100, 100));
        var ui = UiSystem.For(world);
        // No frame runs in this test, so it calls Layout itself after each change and before it
        // asks Raycast.
        ui.Layout();

        // Across the screen, first covers x 690 to 790 and second 710 to 810. The point at 750 is
        // in both and goes to the later sibling; the one at 695 is only in first. At y 480 only
        // the large image of the back canvas is left.
        Assert.Same(inFrontCanvas.gameObject, ui.Raycast(Centre));
        Assert.Same(second.gameObject, ui.Raycast(Centre + new Vector2(110, 0)));
        Assert.Same(first.gameObject, ui.Raycast(Centre + new Vector2(55, 0)));
        Assert.Same(lowCanvas.gameObject, ui.Raycast(Centre + new Vector2(0, 120)));
        Assert.Null(ui.Raycast(new Vector2(5, 5)));

        // Reordering siblings changes who is in front.
        second.transform.SetAsFirstSibling();
        ui.Layout();
        Assert.Same(first.gameObject, ui.Raycast(Centre + new Vector2(110, 0)));

        // Groups that let the pointer through, hidden elements and non-targets are skipped.
        first.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        inFrontCanvas.raycastTarget = false;
        ui.Layout();
        // The point at 750 falls through first to second, and the centre falls through to the back
        // canvas, since an element that refuses the pointer does not block what lies behind it.
        Assert.Same(second.gameObject, ui.Raycast(Centre + new Vector2(110, 0)));
        Assert.Same(lowCanvas.gameObject, ui.Raycast(Centre));
        lowCanvas.gameObject.SetActive(false);
        ui.Layout();
        Assert.Null(ui.Raycast(Centre));
    }

    [Fact]
    public void PointerOverUiIsKnownForTheFrame()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        UiFactory.Image("i", canvas.transform, Color.red, Vector2.Zero, new Vector2(100, 100));
        // Both ways are checked, because the answer must follow the pointer out again and not stay
        // true.
        world.MoveTo(Centre);
        Assert.True(UiSystem.IsPointerOverUI);
        world.MoveTo(new Vector2(10, 10));
        Assert.False(UiSystem.IsPointerOverUI);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameElement()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        int a = 0, b = 0;
        // A spans x 490 to 590 and B 690 to 790, so these are their centres and the later release
        // at 743 is still on B.
        var left = new Vector2(540, 360);
        var right = new Vector2(740, 360);
        UiFactory.Button("A", canvas.transform, "A", new Vector2(-100, 0), new Vector2(100, 60), Color.gray, () => a++);
        UiFactory.Button("B", canvas.transform, "B", new Vector2(100, 0), new Vector2(100, 60), Color.gray, () => b++);

        world.PressAt(left);
        world.ReleaseAt(right);
        Assert.Equal((0, 0), (a, b));

        world.ClickAt(left);
        Assert.Equal((1, 0), (a, b));

        // Leaving and coming back before the release still clicks.
        world.PressAt(right);
        world.MoveTo(new Vector2(10, 10));
        world.ReleaseAt(right + new Vector2(3, 0));
        Assert.Equal((1, 1), (a, b));

        // Press and release within one frame.
        world.Input.MousePosition = left;
        world.Input.SetMouseButton(0, true);
        world.Input.SetMouseButton(0, false);
        world.Step(Drive.Frame);
        Assert.Equal((2, 1), (a, b));
    }

    [Fact]
    public void ClickGoesToTheNearestHandlerAboveTheElementHit()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var card = UiFactory.Image("card", canvas.transform, Color.gray, Vector2.Zero, new Vector2(300, 200));
        var handler = card.gameObject.AddComponent<ClickOnly>();
        // The icon lies over the middle of the card and has no click handler, so the click that
        // hits it climbs to the card. Once the handler is disabled it gets nothing more.
        UiFactory.Image("icon", card.transform, Color.red, Vector2.Zero, new Vector2(50, 50));
        world.ClickAt(Centre);
        Assert.Equal(1, handler.clicks);
        handler.enabled = false;
        world.ClickAt(Centre);
        Assert.Equal(1, handler.clicks);
    }

    [Fact]
    public void NonInteractableButtonsIgnoreClicksAndLookDimmed()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        int clicks = 0;
        var button = UiFactory.Button("A", canvas.transform, "A", Vector2.Zero, new Vector2(100, 60), Color.white, () => clicks++);
        var list = new UiDrawList();

        button.interactable = false;
        world.ClickAt(Centre);
        UiSystem.For(world).BuildDrawList(list, UiSystem.DefaultScreenSize);
        Assert.Equal(0, clicks);
        // The button is white, so its colour times the tint is the tint itself.
        Assert.Equal(button.disabledTint, list.Commands[0].Color);

        button.interactable = true;
        // The button's own flag is on again here; the group above it is enough to block the click
        // and make IsInteractable false.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        world.ClickAt(Centre);
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());

        group.interactable = true;
        world.ClickAt(Centre);
        // The list is used a second time, so it is emptied and the first command can only come
        // from this build.
        list.Clear();
        UiSystem.For(world).BuildDrawList(list, UiSystem.DefaultScreenSize);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.white, list.Commands[0].Color);
    }

    [Fact]
    public void DragStartsPastTheThresholdAndReportsMovementWithYUp()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var image = UiFactory.Image("h", canvas.transform, Color.red, Vector2.Zero, new Vector2(200, 200));
        var rec = image.gameObject.AddComponent<Recorder>();

        world.PressAt(Centre);
        world.MoveTo(Centre + new Vector2(2, 0));     // below the threshold: no drag yet
        world.MoveTo(Centre + new Vector2(20, -10));  // begins, carrying the movement since the press
        world.MoveTo(Centre + new Vector2(20, -10));  // no movement, no drag event
        world.MoveTo(Centre + new Vector2(25, 0));
        world.ReleaseAt(Centre + new Vector2(25, 0));

        // The release is at the last position, so it adds no drag event; click comes between up
        // and end.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "click", "end"], rec.log);
        // The first delta counts from the press, 20 and not 18 from the ignored move to 2, and y
        // is turned round, so -10 on the screen becomes 10. The second goes from (20, -10) to (25,
        // 0), which is 5 across and 10 down.
        Assert.Equal([new Vector2(20, 10), new Vector2(5, -10)], rec.deltas);
    }

    [Fact]
    public void ADragTakenByAnotherElementCancelsTheClick()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var list = UiFactory.Image("list", canvas.transform, Color.gray, Vector2.Zero, new Vector2(400, 400));
        var scroller = list.gameObject.AddComponent<Recorder>();
        int clicks = 0;
        // The button takes the press but leaves the drag to the list above it, so press and drag
        // have different owners.
        UiFactory.Button("item", list.transform, "item", Vector2.Zero, new Vector2(200, 50), Color.white, () => clicks++);

        world.PressAt(Centre);
        world.MoveTo(Centre + new Vector2(0, 30));
        // Released over the button again, so it is the drag, not the place, that cancels the
        // click. The way back to the centre is the second drag event.
        world.ReleaseAt(Centre);
        Assert.Equal(0, clicks);
        // Only the drag events matter here, so other entries are left out of the comparison.
        Assert.Equal(["begin", "drag", "drag", "end"], scroller.log.Where(s => s is "begin" or "drag" or "end"));
    }

    [Fact]
    public void SliderFollowsThePointerAndTogglesSwitchInAGroup()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        // 400 wide around 640, so the track runs from x 440 to 840. A press at 540 is 100 / 400 of
        // the way, which gives 2.5 on the range 0 to 10.
        var slider = UiFactory.Slider("s", canvas.transform, Vector2.Zero, new Vector2(400, 20), 0f, 10f, 5f);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        world.PressAt(new Vector2(440 + 100, 360));       // a quarter along
        world.MoveTo(new Vector2(440 + 300, 360));      // three quarters
        world.MoveTo(new Vector2(2000, 360));           // past the end clamps
        world.ReleaseAt(new Vector2(2000, 360));
        Assert.Equal([2.5f, 7.5f, 10f], seen);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);

        slider.wholeNumbers = true;
        // Rounded to 3 and announced as the fourth entry in seen. The silent change to 6 after it
        // must leave the count at 4.
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        slider.SetValueWithoutNotify(6f);
        Assert.Equal(4, seen.Count);

        var groupObject = UiFactory.Element("group", canvas.transform);
        var group = groupObject.gameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.Toggle("a", canvas.transform, "a", new Vector2(0, 200), true);
        var b = UiFactory.Toggle("b", canvas.transform, "b", new Vector2(0, -200), false);
        // Membership comes from this property, not from the hierarchy: both toggles are children
        // of the canvas, not of the group object.
        a.group = group;
        b.group = group;
        // Screen y 560 is b, at -200 with y up. Turning it on switches a off and hides a's mark.
        world.ClickAt(new Vector2(640, 360 + 200));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.False(a.graphic!.enabled);
        // The last toggle on in a group without switch-off stays on.
        world.ClickAt(new Vector2(640, 360 + 200));
        Assert.True(b.isOn);
    }
}

/// <summary>
/// A copy must be wired to itself: its listeners, label and look may not reach back to the
/// template.
/// </summary>
public class UiCopyTests
{
    /// <summary>
    /// Count is an instance method, so the listener has this component as its target, and each
    /// component's own count shows which of the two was called.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int count;
        public void Count() => count++;
    }

    [Fact]
    public void ACopiedButtonCallsTheCopiesOfItsListeners()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var template = UiFactory.Button("b", null, "b", Vector2.Zero, new Vector2(100, 50), Color.gray);
        var counter = template.gameObject.AddComponent<Counter>();
        template.onClick.AddListener(counter.Count);
        // Turned off before copying, so the copy starts inactive as well and has to be switched
        // on.
        template.gameObject.SetActive(false);

        var copy = EngineObject.Instantiate(template.gameObject, canvas.transform);
        copy.SetActive(true);
        Assert.Equal(new Vector2(100, 50), copy.GetComponent<RectTransform>()!.sizeDelta);
        world.ClickAt(new Vector2(640, 360));
        // The listener was added on the template's Counter, yet the click must raise the number on
        // the copy's and leave the template's at 0.
        Assert.Equal(1, copy.GetComponent<Counter>()!.count);
        Assert.Equal(0, counter.count);

        // The copy's label and its dimmed look belong to the copy.
        copy.GetComponent<Button>()!.interactable = false;
        var list = new UiDrawList();
        UiSystem.For(world).BuildDrawList(list, UiSystem.DefaultScreenSize);
        // The dimmed colour is the product of the button's own colour and its tint, which shows
        // here because the button is gray and not white.
        Assert.Equal(Color.gray * copy.GetComponent<Button>()!.disabledTint, list.Commands[0].Color);
    }
}
