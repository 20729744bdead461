/*
 * Turns pointer gestures into mouse input followed by a world step, setting position and button
 * before the step so that the frame sees both.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

/// <summary>Drives the pointer through the world's input, a frame per step.</summary>
static class Pointer
{
    public const double Frame = 0.02;

    public static void Press(World w, Vector2 at)
    {
        w.Input.MousePosition = at;
        w.Input.SetMouseButton(0, true);
        w.Step(Frame);
    }

    /// <summary>
    /// Leaves the button as it was, so between Press and Release this is a drag.
    /// </summary>
    public static void MoveTo(World w, Vector2 at)
    {
        w.Input.MousePosition = at;
        w.Step(Frame);
    }

    public static void Release(World w, Vector2 at)
    {
        w.Input.MousePosition = at;
        w.Input.SetMouseButton(0, false);
        w.Step(Frame);
    }

    /// <summary>
    /// Takes two frames, one for each edge.
    /// </summary>
    public static void Click(World w, Vector2 at)
    {
        Press(w, at);
        Release(w, at);
    }
}
