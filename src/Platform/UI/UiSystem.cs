using System.Numerics;

namespace Marshfowl.Platform.UI;

/// <summary>
/// The UI of one world: lays the canvases out on the screen, routes the pointer to the
/// front-most element under it and emits what to draw. At the start of every frame it reads
/// the pointer from <see cref="World.Input"/> (button 0) and sends press, release, click and
/// drag events; the backend calls <see cref="BuildDrawList"/> when it draws.
/// </summary>
public sealed partial class UiSystem
{
    static readonly PerWorld<UiSystem> systems = new(static w => new UiSystem(w));

    public static readonly Vector2 DefaultScreenSize = new(1280f, 720f);

    public static UiSystem For(World world) => systems.For(world);

    /// <summary>The UI of the current world.</summary>
    public static UiSystem Current => For(World.Current);

    /// <summary>True while the pointer is over an element that catches it: such clicks are not the game's.</summary>
    public static bool IsPointerOverUI => World.HasCurrent && Current.PointerOverUI;

    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> order = new();
    readonly List<DrawItem> items = new(256);
    readonly List<Component> handlerScratch = new(8);
    readonly PointerEventData pointer = new();
    int enableCounter;

    GameObject? pressObject, dragObject;
    Vector2 lastDragPosition;
    bool pressing;

    /// <summary>Screen size in pixels; the backend keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = DefaultScreenSize;

    /// <summary>Text metrics; the backend sets one that matches its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>What turns the game's texts into the player's language; none shows them as written.</summary>
    public ITextTranslator? Translator { get; set; }

    /// <summary>How far in pixels the pointer must move while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>
    /// True: the pointer is read in the world's frame-start event. A backend that feeds input
    /// in that event after the UI was made can turn this off and call <see cref="ProcessPointer"/>
    /// itself once the input is in.
    /// </summary>
    public bool ProcessPointerAtFrameStart { get; set; } = true;

    public bool PointerOverUI { get; private set; }

    /// <summary>The element under the pointer at the start of this frame, if any.</summary>
    public GameObject? PointerTarget { get; private set; }

    UiSystem(World world)
    {
        this.world = world;
        world.FrameStarted += static w =>
        {
            var ui = For(w);
            if (ui.ProcessPointerAtFrameStart) ui.ProcessPointer();
        };
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSerial = ++enableCounter;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    // ===================== layout =====================

    readonly record struct DrawItem(Graphic Graphic, ScreenRect Rect, Vector2 Scale, float Alpha, bool Raycast);

    // What the last layout was made from; while nothing of it changed, the layout stands.
    int laidOutStructure = -1, laidOutLayout = -1;
    Vector2 laidOutScreen;

    /// <summary>
    /// Lays every canvas out for the current <see cref="ScreenSize"/>, unless nothing that
    /// decides the layout changed since the last time (the pointer is tested and the frame
    /// drawn from the layout, so it runs up to twice a frame and mostly has nothing to do).
    /// </summary>
    public void Layout()
    {
        if (laidOutStructure == world.structureChanges && laidOutLayout == world.layoutChanges && laidOutScreen == ScreenSize) return;
        LayoutNow();
    }

    /// <summary>Lays the canvases out whatever changed (tests compare it with what <see cref="Layout"/> kept).</summary>
    internal void LayoutNow()
    {
        items.Clear();
        order.Clear();
        foreach (var c in canvases)
            if (c && c.isActiveAndEnabled && c.isRootCanvas) order.Add(c);
        // Insertion sort: stable and allocation-free for the few canvases there are.
        for (int i = 1; i < order.Count; i++)
        {
            var x = order[i];
            int j = i - 1;
            while (j >= 0 && Before(x, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
        var screen = ScreenSize;
        foreach (var c in order)
        {
            float sf = c.scaleFactor;
            if (!(sf > 0f)) sf = 1f;
            var scale = new Vector2(sf, sf);
            var size = screen / sf;
            var pivot = new Vector2(0.5f, 0.5f);
            var origin = screen * 0.5f;
            var rect = new ScreenRect(0f, 0f, screen.X, screen.Y);
            var rt = c.GetComponent<RectTransform>();
            if (rt is not null) { rt.screenRect = rect; rt.rectSize = size; }
            c.transform.uiWatched = true;
            Visit(c.gameObject, rect, origin, scale, size, pivot, 1f, true, screen.Y);
        }
        // Taken after the walk: marking transforms as watched changes nothing that is counted.
        laidOutStructure = world.structureChanges;
        laidOutLayout = world.layoutChanges;
        laidOutScreen = screen;
    }

    /// <summary>What the last layout holds, back to front: each graphic with its rectangle, alpha and whether it catches the pointer.</summary>
    internal string DescribeLayout() =>
        string.Join("\n", items.Select(i => $"{i.Graphic.name} {i.Rect} a={i.Alpha:0.###} ray={i.Raycast}"));

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableSerial < b.enableSerial);

    void Visit(GameObject go, in ScreenRect rect, Vector2 origin, Vector2 scale, Vector2 size, Vector2 pivot,
        float alpha, bool blocks, float screenH)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = (group.ignoreParentGroups || blocks) && group.blocksRaycasts;
        }
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic g && !g.destroyed && g.isActiveAndEnabled)
                items.Add(new DrawItem(g, rect, scale, alpha, blocks && g.raycastTarget));

        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            var child = ct.gameObject;
            if (!child.activeInHierarchy) continue;
            ct.uiWatched = true;
            var rt = child.GetComponent<RectTransform>();
            var local = ct.localPosition;
            Vector2 cpos, csize, cpivot;
            if (rt is not null)
            {
                RectTransform.Resolve(size, pivot, rt.anchorMin, rt.anchorMax, rt.pivot, new Vector2(local.X, local.Y), rt.sizeDelta,
                    out cpos, out csize);
                cpivot = rt.pivot;
            }
            else
            {
                // No rectangle: fills the parent, moved by its local position.
                cpos = new Vector2(local.X, local.Y);
                csize = size;
                cpivot = pivot;
            }
            var ls = ct.localScale;
            var cscale = scale * new Vector2(ls.X, ls.Y);
            var corigin = origin + scale * cpos;
            var a = corigin + cscale * (-cpivot * csize);
            var b = corigin + cscale * ((Vector2.One - cpivot) * csize);
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            var crect = new ScreenRect(min.X, screenH - max.Y, max.X - min.X, max.Y - min.Y);
            if (rt is not null) { rt.screenRect = crect; rt.rectSize = csize; }
            Visit(child, crect, corigin, cscale, csize, cpivot, alpha, blocks, screenH);
        }
    }

    // ===================== drawing =====================

    /// <summary>Lays the UI out for a screen size and appends its draw commands, back to front.</summary>
    public void BuildDrawList(UiDrawList list, Vector2 screenSize)
    {
        ScreenSize = screenSize;
        Layout();
        var measurer = TextMeasurer;
        var translator = Translator;
        foreach (var it in items)
            if (it.Alpha > 0f) it.Graphic.Emit(list, it.Rect, it.Scale, it.Alpha, measurer, translator);
        EmitFocusFrame(list);
    }

    // ===================== pointer =====================

    /// <summary>The front-most element that catches the pointer at a screen point (pixels, top-left origin).</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Raycast && it.Graphic && it.Rect.Contains(screenPoint)) return it.Graphic.gameObject;
        }
        return null;
    }

    /// <summary>Reads the pointer of this frame and sends the UI events (called at the start of every frame).</summary>
    public void ProcessPointer()
    {
        var input = world.Input;
        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        if (canvases.Count == 0 && !pressing)
        {
            PointerOverUI = false;
            PointerTarget = null;
            return;
        }
        var pos = input.MousePosition;
        Layout();
        var hit = Raycast(pos);
        PointerTarget = hit;
        PointerOverUI = hit is not null;

        if (down) Press(pos, hit);
        if (pressing) DragStep(pos);
        if (up && pressing) Release(pos, hit);
    }

    void Press(Vector2 pos, GameObject? hit)
    {
        if (pressing) return;
        pressing = true;
        pointer.button = 0;
        pointer.position = pos;
        pointer.pressPosition = pos;
        pointer.delta = Vector2.Zero;
        pointer.dragging = false;
        pointer.eligibleForClick = true;
        pointer.pointerCurrentRaycast = hit;
        pointer.rawPointerPress = hit;
        lastDragPosition = pos;

        var downHandler = hit is null ? null : Send<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e));
        pressObject = downHandler ?? (hit is null ? null : FindHandler<IPointerClickHandler>(hit));
        dragObject = hit is null ? null : FindHandler<IDragHandler>(hit);
        pointer.pointerPress = pressObject;
        pointer.pointerDrag = dragObject;
        // A frame the keys have shown follows a control pressed with the pointer: two controls never both look chosen.
        if (Focused is not null && pressObject is not null && pressObject.GetComponent<Selectable>() is { } pressed && UiFocus.CanFocus(pressed))
            Focused = pressed;
    }

    void DragStep(Vector2 pos)
    {
        pointer.position = pos;
        if (dragObject is null || !dragObject) return;
        if (!pointer.dragging)
        {
            if (Vector2.Distance(pos, pointer.pressPosition) < DragThreshold) return;
            pointer.dragging = true;
            pointer.delta = FlipY(pos - lastDragPosition);
            SendTo<IBeginDragHandler>(dragObject, static (h, e) => h.OnBeginDrag(e));
            if (pressObject is not null && pressObject != dragObject)
            {
                // A drag taken by another element ends the press: no click follows.
                if (pressObject) SendTo<IPointerUpHandler>(pressObject, static (h, e) => h.OnPointerUp(e));
                pressObject = null;
                pointer.pointerPress = null;
                pointer.eligibleForClick = false;
            }
        }
        if (pos == lastDragPosition) return;
        pointer.delta = FlipY(pos - lastDragPosition);
        lastDragPosition = pos;
        if (dragObject) SendTo<IDragHandler>(dragObject, static (h, e) => h.OnDrag(e));
    }

    void Release(Vector2 pos, GameObject? hit)
    {
        pointer.position = pos;
        pointer.pointerCurrentRaycast = hit;
        var press = pressObject;
        if (press is not null && press)
        {
            SendTo<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
            var clickHere = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            if (pointer.eligibleForClick && clickHere is not null && clickHere == press)
                SendTo<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e));
        }
        if (pointer.dragging && dragObject is not null && dragObject)
            SendTo<IEndDragHandler>(dragObject, static (h, e) => h.OnEndDrag(e));
        pressing = false;
        pointer.dragging = false;
        pressObject = null;
        dragObject = null;
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
    }

    static Vector2 FlipY(Vector2 v) => new(v.X, -v.Y);

    /// <summary>The object, from <paramref name="start"/> up to the root, that first has an active handler of T.</summary>
    static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && IsLive(list[i])) return true;
        return false;
    }

    static bool IsLive(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    GameObject? Send<T>(GameObject start, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) SendTo(target, call);
        return target;
    }

    void SendTo<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        handlerScratch.Clear();
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && IsLive(list[i])) handlerScratch.Add(list[i]);
        // Handlers may change the scene; work from the snapshot.
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var c = handlerScratch[i];
            if (!IsLive(c)) continue;
            try { call((T)(object)c, pointer); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        handlerScratch.Clear();
    }
}
