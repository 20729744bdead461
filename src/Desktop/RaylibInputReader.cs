using Marshfowl.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop;

/// <summary>Copies raylib's keyboard and mouse state of the frame into the world's <see cref="InputState"/>.</summary>
static class RaylibInputReader
{
    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The offset arithmetic needs both enums to list these ranges in the same unbroken order:
        // Key.C is two past Key.A, so it maps to KeyboardKey.A + 2, which is C.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        ]);
        return map.ToArray();
    }

    /// <summary>Every engine key that has a raylib key, for checks that none is left out.</summary>
    internal static IEnumerable<Key> MappedKeys => Keys.Select(k => k.key);

    /// <summary>
    /// Only what is held, for the further frames stepped within one drawn frame: a press or a
    /// pointer's move belongs to the first of them alone.
    /// </summary>
    public static void FeedHeld(InputState input)
    {
        foreach (var (key, rk) in Keys) input.SetKey(key, IsKeyDown(rk));
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, IsMouseButtonDown((MouseButton)b));
        input.MouseDelta = System.Numerics.Vector2.Zero;
        input.ScrollDelta = 0f;
    }

    public static void Feed(InputState input)
    {
        foreach (var (key, rk) in Keys)
        {
            // A tap shorter than a frame still shows as pressed and released in this frame.
            bool pressed = IsKeyPressed(rk), released = IsKeyReleased(rk);
            if (pressed) input.SetKey(key, true);
            if (released) input.SetKey(key, false);
            // With no edge this frame the held state is copied, so a key whose press or release
            // was never read here still ends up right.
            if (!pressed && !released) input.SetKey(key, IsKeyDown(rk));
        }
        for (int b = 0; b < 3; b++)
        {
            // The cast relies on raylib numbering left, right and middle as 0, 1 and 2.
            var mb = (MouseButton)b;
            bool pressed = IsMouseButtonPressed(mb), released = IsMouseButtonReleased(mb);
            if (pressed) input.SetMouseButton(b, true);
            if (released) input.SetMouseButton(b, false);
            if (!pressed && !released) input.SetMouseButton(b, IsMouseButtonDown(mb));
        }
        input.MousePosition = GetMousePosition();
        input.MouseDelta = GetMouseDelta();
        input.ScrollDelta = GetMouseWheelMove();
    }
}
