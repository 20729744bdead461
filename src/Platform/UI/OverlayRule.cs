using System.Runtime.CompilerServices;

namespace Marshfowl.Platform.UI;

/// <summary>
/// The one rule for what covers the game. Every window, card or page shown over the game
/// carries a <see cref="ScreenOverlay"/>; a scene that turns the view with the mouse carries a
/// <see cref="PointerLockRequest"/>. The pointer is locked only while a lock is requested and
/// nothing covers the game; the game's own look, shot, walk and key input are ignored while
/// something covers it, and for the rest of the frame in which the last cover went away, so
/// the click or key that closed a card does not also fire or pause.
/// </summary>
public sealed class OverlayRule
{
    static readonly ConditionalWeakTable<World, OverlayRule> rules = new();

    public static OverlayRule For(World world) => rules.GetValue(world, static w => new OverlayRule(w));

    public static OverlayRule Current => For(World.Current);

    /// <summary>Something is over the game (or went away this frame): the game takes no look, shot or key.</summary>
    public static bool GameCovered => World.HasCurrent && Current.IsGameCovered;

    readonly World world;
    readonly List<ScreenOverlay> shown = new();
    int lockRequests;
    long lastHiddenFrame = -1;

    OverlayRule(World world) => this.world = world;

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

    /// <summary>
    /// Something other than <paramref name="own"/> and <paramref name="ownToo"/> covers the game, or
    /// went away this frame (a window's own keys still work while only that window is open).
    /// </summary>
    public bool IsCoveredBesides(GameObject? own, GameObject? ownToo = null)
    {
        Prune();
        for (int i = 0; i < shown.Count; i++)
        {
            var go = shown[i].gameObject;
            if (go != own && go != ownToo) return true;
        }
        for (int i = 0; i < hiddenThisFrame.Count; i++)
        {
            var go = hiddenThisFrame[i];
            if (go != own && go != ownToo) return true;
        }
        return false;
    }

    readonly List<GameObject> hiddenThisFrame = new();
    long hiddenListFrame = -1;

    internal void Shown(ScreenOverlay overlay)
    {
        if (!shown.Contains(overlay)) shown.Add(overlay);
    }

    internal void Hidden(ScreenOverlay overlay)
    {
        if (!shown.Remove(overlay)) return;
        long frame = world.Clock.FrameCount;
        if (hiddenListFrame != frame)
        {
            hiddenThisFrame.Clear();
            hiddenListFrame = frame;
        }
        hiddenThisFrame.Add(overlay.gameObject);
        lastHiddenFrame = frame;
    }

    internal void LockRequested(bool on) => lockRequests = Math.Max(0, lockRequests + (on ? 1 : -1));

    // Objects of an ended world read as destroyed without their hooks running.
    void Prune()
    {
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i] == null) shown.RemoveAt(i);
        if (hiddenListFrame != world.Clock.FrameCount && hiddenThisFrame.Count > 0) hiddenThisFrame.Clear();
    }
}

/// <summary>Marks an element that covers the game while it is shown (a window, an ad card, a page).</summary>
public sealed class ScreenOverlay : Behaviour
{
    protected internal override void OnEnable() => OverlayRule.Current.Shown(this);
    protected internal override void OnDisable() => OverlayRule.Current.Hidden(this);
}

/// <summary>Marks a scene that turns the view with the mouse: it wants the pointer locked while nothing covers it.</summary>
public sealed class PointerLockRequest : Behaviour
{
    protected internal override void OnEnable() => OverlayRule.Current.LockRequested(true);
    protected internal override void OnDisable() => OverlayRule.Current.LockRequested(false);
}
