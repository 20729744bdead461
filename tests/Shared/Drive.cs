using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;

namespace Marshfowl.Tests.Shared;

/// <summary>
/// Drives a headless world the way the window feeds it, a frame at a time: keys tapped or held,
/// the pointer pressed and let go on a place or on a UI element, and frames run until something
/// holds. Shared by the engine and game tests.
/// </summary>
static class Drive
{
    public const double Frame = 0.02;

    /// <summary>Presses <paramref name="key"/> (with shift held around it, if asked) for one frame and lets it go for one more.</summary>
    public static void Tap(this World world, Key key, bool shift = false)
    {
        if (shift) world.Input.SetKey(Key.LeftShift, true);
        world.Input.SetKey(key, true);
        world.Step(Frame);
        world.Input.SetKey(key, false);
        if (shift) world.Input.SetKey(Key.LeftShift, false);
        world.Step(Frame);
    }

    /// <summary>Holds <paramref name="key"/> down for <paramref name="seconds"/> of frames, then lets it go.</summary>
    public static void Hold(this World world, Key key, double seconds)
    {
        world.Input.SetKey(key, true);
        world.RunFor(seconds, Frame);
        world.Input.SetKey(key, false);
    }

    public static void PressAt(this World world, Vector2 at)
    {
        world.Input.MousePosition = at;
        world.Input.SetMouseButton(0, true);
        world.Step(Frame);
    }

    public static void MoveTo(this World world, Vector2 at)
    {
        world.Input.MousePosition = at;
        world.Step(Frame);
    }

    public static void ReleaseAt(this World world, Vector2 at)
    {
        world.Input.MousePosition = at;
        world.Input.SetMouseButton(0, false);
        world.Step(Frame);
    }

    public static void ClickAt(this World world, Vector2 at)
    {
        world.PressAt(at);
        world.ReleaseAt(at);
    }

    /// <summary>
    /// Where on the screen <paramref name="target"/> is, as last drawn: the UI is laid out first.
    /// <paramref name="across"/> is how far along its width (0 its left edge, 1 its right).
    /// </summary>
    public static Vector2 PointOn(this World world, Component target, float across = 0.5f)
    {
        UiSystem.For(world).BuildDrawList(new UiDrawList(), world.Input.ScreenSize);
        var r = target.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(r.x + r.width * across, r.y + r.height * 0.5f);
    }

    /// <summary>Presses the pointer on <paramref name="target"/> and keeps it down (see <see cref="Release"/>).</summary>
    public static void Press(this World world, Component target, float across = 0.5f) => world.PressAt(world.PointOn(target, across));

    /// <summary>Lets the pointer go where it is.</summary>
    public static void Release(this World world) => world.ReleaseAt(world.Input.MousePosition);

    /// <summary>A click on <paramref name="target"/>: pressed for one frame, let go for one more.</summary>
    public static void Click(this World world, Component target, float across = 0.5f) => world.ClickAt(world.PointOn(target, across));

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, for at most <paramref name="limit"/> seconds of
    /// the world's real time; the test fails with <paramref name="what"/> when it never does.
    /// </summary>
    public static void RunUntil(this World world, Func<bool> done, double limit, string what, double frame = Frame)
    {
        double end = world.Clock.UnscaledTime + limit;
        while (!done() && world.Clock.UnscaledTime < end) world.Step(frame);
        Assert.True(done(), what);
    }
}
