using System.Numerics;
using Marshfowl.Platform.Input;

namespace Marshfowl.Platform.UI;

/// <summary>
/// The one ordered stack of who takes the player's keys, pointer, pad and Escape. Every window,
/// card or page shown over the game carries a <see cref="ScreenOverlay"/>; the one drawn in
/// front (the highest canvas, then the latest in its hierarchy) is the front of the stack and
/// takes everything: Escape (or a pad's back button) does its <see cref="ScreenOverlay.back"/>,
/// the arrows, Tab, Enter and the pad move and press a focus frame among its controls. Under
/// every window lies the scene's <see cref="BaseScreen"/>: the menu's buttons, or the hunt,
/// where Escape opens the pause window. The game's own look, shot, walk and key input are
/// ignored while anything is shown, and for the rest of the frame in which the last one went
/// away, so the click or key that closed a card does not also fire or pause. The pointer is
/// locked only while a scene asks for it (<see cref="PointerLockRequest"/>) and nothing is shown.
/// </summary>
public sealed class OverlayRule
{
    static readonly PerWorld<OverlayRule> rules = new(static w => new OverlayRule(w));

    public static OverlayRule For(World world) => rules.For(world);

    public static OverlayRule Current => For(World.Current);

    /// <summary>Something is over the game (or went away this frame): the game takes no look, shot or key.</summary>
    public static bool GameCovered => World.HasCurrent && Current.IsGameCovered;

    readonly World world;
    readonly List<ScreenOverlay> shown = new();
    readonly List<BaseScreen> bases = new();
    readonly List<Selectable> candidates = new();
    int lockRequests, cardPauseRequests;
    long lastHiddenFrame = -1;
    GameObject? scope;

    OverlayRule(World world)
    {
        this.world = world;
        world.InputRead += static w =>
        {
            // What a window does on Escape is game code: a fault in it must not stop the frame.
            try { For(w).Dispatch(); }
            catch (Exception e) { World.ReportHookException(null, e); }
        };
    }

    /// <summary>How many overlays are shown now.</summary>
    public int ShownCount
    {
        get
        {
            Prune();
            return shown.Count;
        }
    }

    public bool IsGameCovered => ShownCount > 0 || lastHiddenFrame == world.Clock.FrameCount;

    /// <summary>The pointer must be locked: a scene asks to look with the mouse and nothing covers it.</summary>
    public bool PointerShouldLock => lockRequests > 0 && ShownCount == 0;

    /// <summary>A card of the host is shown (a video, an interstitial, a page, a notice).</summary>
    public bool CardShown
    {
        get
        {
            Prune();
            for (int i = 0; i < shown.Count; i++)
                if (shown[i].card) return true;
            return false;
        }
    }

    /// <summary>The front of the stack: the shown overlay drawn in front of all others, or none.</summary>
    public ScreenOverlay? Front
    {
        get
        {
            Prune();
            ScreenOverlay? best = null;
            for (int i = 0; i < shown.Count; i++)
            {
                var s = shown[i];
                if (!s.isActiveAndEnabled) continue;
                if (best is null || DrawnBefore(best.transform, s.transform)) best = s;
            }
            return best;
        }
    }

    /// <summary>
    /// Whether input meant for <paramref name="owner"/> reaches it: it is (inside) the front of
    /// the stack, or nothing is shown and it belongs to no overlay (the scene under the windows).
    /// </summary>
    public bool TakesInput(GameObject? owner)
    {
        if (owner is null) return false;
        var front = Front;
        if (front is null) return lastHiddenFrame != world.Clock.FrameCount;
        return owner == front.gameObject || owner.transform.IsChildOf(front.transform);
    }

    /// <summary>Where the focus frame moves now: the front overlay, else the scene's base screen (none in the hunt).</summary>
    public GameObject? FocusScope
    {
        get
        {
            var front = Front;
            if (front is not null) return front.focusScope != null ? front.focusScope : front.gameObject;
            var b = Base;
            return b?.focusScope != null && b.focusScope.activeInHierarchy ? b.focusScope : null;
        }
    }

    BaseScreen? Base
    {
        get
        {
            for (int i = bases.Count - 1; i >= 0; i--)
            {
                if (bases[i] == null) { bases.RemoveAt(i); continue; }
                if (bases[i].isActiveAndEnabled) return bases[i];
            }
            return null;
        }
    }

    internal void Shown(ScreenOverlay overlay)
    {
        if (!shown.Contains(overlay)) shown.Add(overlay);
        if (overlay.card) UpdateCardPause();
    }

    internal void Hidden(ScreenOverlay overlay)
    {
        if (!shown.Remove(overlay)) return;
        lastHiddenFrame = world.Clock.FrameCount;
        if (overlay.card) UpdateCardPause();
    }

    internal void LockRequested(bool on) => lockRequests = Math.Max(0, lockRequests + (on ? 1 : -1));

    internal void CardPauseRequested(bool on)
    {
        cardPauseRequests = Math.Max(0, cardPauseRequests + (on ? 1 : -1));
        UpdateCardPause();
    }

    internal void BaseShown(BaseScreen b, bool on)
    {
        bases.Remove(b);
        if (on) bases.Add(b);
    }

    // A scene that asks stands still under a card; the card outlives scenes, so does the hold.
    void UpdateCardPause()
    {
        var pause = world.Clock.Pause;
        if (cardPauseRequests > 0 && CardShown) pause.Hold(this, acrossScenes: true);
        else pause.Release(this);
    }

    // Objects of an ended world read as destroyed without their hooks running.
    void Prune()
    {
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i] == null) shown.RemoveAt(i);
    }

    // ===================== the frame's keys and pad =====================

    /// <summary>Runs once a frame, after the frame's input is in and before any game code reads it.</summary>
    void Dispatch()
    {
        var input = world.Input;
        var front = Front;
        input.PadInMenu = front is not null;
        var ui = UiSystem.For(world);
        var now = FocusScope;
        if (now != scope)
        {
            scope = now;
            if (ui.Focused is not null && (!ui.Focused || now is null || !ui.Focused.transform.IsChildOf(now.transform))) ui.Focused = null;
            if (scope is not null && input.Gamepad.Connected && ui.Focused is null) ui.Focused = EntryOf(scope, ui);
        }

        // A window waiting for a key to bind takes every key, Escape too.
        if (front?.capturing is not null && front.capturing()) return;
        if (front is not null)
        {
            bool back = front.backFromKeyboardOnly
                ? input.GetKeyboardKeyDown(Key.Escape)
                : input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East);
            if (back || (front.closeKey is not null && front.closeKey(input)))
            {
                front.back?.Invoke();
                return;
            }
        }
        else if (input.GetKeyDown(Key.Escape) && lastHiddenFrame != world.Clock.FrameCount)
        {
            Base?.back?.Invoke();
            return;
        }
        if (scope is not null) Navigate(input, ui, front);
    }

    void Navigate(InputState input, UiSystem ui, ScreenOverlay? front)
    {
        var step = Direction(input);
        int tab = input.GetKeyDown(Key.Tab) ? (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1) : 0;
        bool enter = input.GetKeyDown(Key.Enter);
        bool submit = enter || input.GetPadButtonDown(PadButton.South);
        bool lost = ui.Focused is not null && !(UiFocus.CanFocus(ui.Focused) && ui.Focused.transform.IsChildOf(scope!.transform));
        if (step == Vector2.Zero && tab == 0 && !submit && !lost) return;

        // Controls that just appeared need their place on screen before any choice.
        ui.Layout();
        UiFocus.Collect(scope!, candidates);
        if (lost || ui.Focused is null || !candidates.Contains(ui.Focused))
        {
            // Enter on a card with nothing framed does the card's one thing (closing it); any
            // other first press only shows where the focus is, it does not act yet.
            if (enter && !lost && front?.confirm is not null)
            {
                front.confirm();
                return;
            }
            ui.Focused = Entry(candidates);
            return;
        }
        if (tab != 0)
        {
            // Tab goes in reading order: along a row, then down to the next.
            readingOrder.Clear();
            readingOrder.AddRange(candidates);
            readingOrder.Sort(ReadingOrder);
            int at = readingOrder.IndexOf(ui.Focused);
            ui.Focused = readingOrder[(at + tab + readingOrder.Count) % readingOrder.Count];
            return;
        }
        if (step.X != 0f && UiFocus.Nudge(ui.Focused, (int)step.X)) return;
        if (step != Vector2.Zero) ui.Focused = UiFocus.Step(candidates, ui.Focused, step);
        else UiFocus.Submit(ui.Focused);
    }

    readonly List<Selectable> readingOrder = new();

    static readonly Comparison<Selectable> ReadingOrder = static (a, b) =>
    {
        var ca = a.GetComponent<RectTransform>()!.screenRect.center;
        var cb = b.GetComponent<RectTransform>()!.screenRect.center;
        int rowA = (int)MathF.Round(ca.Y / 16f), rowB = (int)MathF.Round(cb.Y / 16f);
        return rowA != rowB ? rowA.CompareTo(rowB) : ca.X.CompareTo(cb.X);
    };

    Selectable? EntryOf(GameObject at, UiSystem ui)
    {
        ui.Layout();
        UiFocus.Collect(at, candidates);
        return Entry(candidates);
    }

    /// <summary>Where the focus enters: the selected tab when there is one (the shop), else the first control.</summary>
    static Selectable? Entry(List<Selectable> list)
    {
        foreach (var s in list)
            if (s is Toggle { isOn: true }) return s;
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The arrow keys and the d-pad, in screen directions (y down).</summary>
    static Vector2 Direction(InputState input)
    {
        if (input.GetPadButtonDown(PadButton.DpadUp) || input.GetKeyDown(Key.Up)) return new Vector2(0f, -1f);
        if (input.GetPadButtonDown(PadButton.DpadDown) || input.GetKeyDown(Key.Down)) return new Vector2(0f, 1f);
        if (input.GetPadButtonDown(PadButton.DpadLeft) || input.GetKeyDown(Key.Left)) return new Vector2(-1f, 0f);
        if (input.GetPadButtonDown(PadButton.DpadRight) || input.GetKeyDown(Key.Right)) return new Vector2(1f, 0f);
        return Vector2.Zero;
    }

    // ===================== draw order =====================

    /// <summary>Whether <paramref name="a"/> is drawn before (behind) <paramref name="b"/>.</summary>
    internal static bool DrawnBefore(Transform a, Transform b)
    {
        var ca = RootCanvasOf(a);
        var cb = RootCanvasOf(b);
        if (ca != cb)
        {
            if (ca is null) return true;
            if (cb is null) return false;
            if (ca.sortingOrder != cb.sortingOrder) return ca.sortingOrder < cb.sortingOrder;
            return ca.enableSerial < cb.enableSerial;
        }
        // One canvas: a parent is drawn before its children, earlier siblings before later ones.
        int da = Depth(a), db = Depth(b);
        var pa = a;
        var pb = b;
        while (da > db) { pa = pa.parent!; da--; }
        while (db > da) { pb = pb.parent!; db--; }
        if (pa == pb) return Depth(a) < Depth(b);
        while (pa.parent != pb.parent)
        {
            pa = pa.parent!;
            pb = pb.parent!;
        }
        return pa.GetSiblingIndex() < pb.GetSiblingIndex();
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? top = null;
        for (var p = t; p is not null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) top = c;
        }
        return top;
    }
}

/// <summary>
/// Marks an element that covers the game while it is shown (a window, an ad card, a page) and
/// says what the front of the stack does with Escape and Enter.
/// </summary>
public sealed class ScreenOverlay : Behaviour
{
    /// <summary>What Escape (and a pad's back button) does while this is in front: close it, or answer "no". None: nothing.</summary>
    public Action? back;
    /// <summary>Only the keyboard's Escape backs out (a rewarded video: backing out gives up the reward).</summary>
    public bool backFromKeyboardOnly;
    /// <summary>What Enter does while nothing is framed (a card's one button); none: Enter shows the focus frame first.</summary>
    public Action? confirm;
    /// <summary>Its own key besides Escape that closes it (the key that opened the shop closes it).</summary>
    public Func<InputState, bool>? closeKey;
    /// <summary>Where the focus frame moves (default: this element).</summary>
    public GameObject? focusScope;
    /// <summary>A card of the host over the game: a scene that asks stands still under it.</summary>
    public bool card;
    /// <summary>True while the window reads the keys itself (waiting for a key to bind): the stack leaves them all to it.</summary>
    public Func<bool>? capturing;

    protected internal override void OnEnable() => OverlayRule.Current.Shown(this);
    protected internal override void OnDisable() => OverlayRule.Current.Hidden(this);
}

/// <summary>Marks a scene that turns the view with the mouse: it wants the pointer locked while nothing covers it.</summary>
public sealed class PointerLockRequest : Behaviour
{
    protected internal override void OnEnable() => OverlayRule.Current.LockRequested(true);
    protected internal override void OnDisable() => OverlayRule.Current.LockRequested(false);
}

/// <summary>Marks a scene that stands still while a card of the host is over it (the hunt).</summary>
public sealed class PauseUnderCards : Behaviour
{
    protected internal override void OnEnable() => OverlayRule.Current.CardPauseRequested(true);
    protected internal override void OnDisable() => OverlayRule.Current.CardPauseRequested(false);
}

/// <summary>
/// The bottom of the stack: the scene's own screen under every window. Its
/// <see cref="focusScope"/> (the menu's buttons) takes the arrows, Tab, Enter and the pad while
/// nothing is shown; its <see cref="back"/> is what Escape does then (the hunt opens its pause window).
/// </summary>
public sealed class BaseScreen : Behaviour
{
    public GameObject? focusScope;
    public Action? back;

    protected internal override void OnEnable() => OverlayRule.Current.BaseShown(this, true);
    protected internal override void OnDisable() => OverlayRule.Current.BaseShown(this, false);
}
