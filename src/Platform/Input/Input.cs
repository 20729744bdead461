using System.Numerics;


namespace Marshfowl.Platform.Input;

/// <summary>
/// Keyboard and mouse of the current world, the way game code asks for them: named axes,
/// keys and mouse buttons held or changed this frame, and the pointer position.
/// </summary>
public static class Input
{
    /// <summary>Raw mouse pixels are scaled to axis units by this, as players are used to.</summary>
    public const float MouseAxisScale = 0.1f;

    static InputState S => World.Current.Input;

    /// <summary>
    /// "Horizontal" and "Vertical" (A/D or arrows, W/S or arrows; smoothed; plus the pad's left
    /// stick), "Mouse X" and "Mouse Y" (this frame's mouse motion, up is positive, plus the pad's
    /// right stick), "Mouse ScrollWheel".
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => Math.Clamp(S.SmoothedAxis(0) + S.PadMove.X, -1f, 1f),
        "Vertical" => Math.Clamp(S.SmoothedAxis(1) + S.PadMove.Y, -1f, 1f),
        "Mouse X" => S.MouseDelta.X * MouseAxisScale + S.PadLook.X,
        "Mouse Y" => -S.MouseDelta.Y * MouseAxisScale + S.PadLook.Y,
        "Mouse ScrollWheel" => S.ScrollDelta * MouseAxisScale,
        _ => throw new ArgumentException("Input axis " + axisName + " is not set up.", nameof(axisName)),
    };

    /// <summary>Like <see cref="GetAxis"/> without the key smoothing: -1, 0 or 1 for the key axes.</summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => Math.Clamp(S.RawAxis(0) + S.PadMove.X, -1f, 1f),
        "Vertical" => Math.Clamp(S.RawAxis(1) + S.PadMove.Y, -1f, 1f),
        _ => GetAxis(axisName),
    };

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool anyKeyDown => S.AnyKeyDown;

    /// <summary>This frame's raw mouse motion in counts (y downward), zero right after the pointer lock changed.</summary>
    public static Vector2 lookDelta => S.LookDelta;
    /// <summary>Whether the window holds the pointer, so its motion turns the view.</summary>
    public static bool pointerLocked => S.PointerLocked;
    /// <summary>The gamepad's look stick after its dead zone and curve (a rate, like the mouse axes).</summary>
    public static Vector2 padLook => S.PadLook;

    /// <summary>Pointer position in pixels, origin top left.</summary>
    public static Vector2 mousePosition => S.MousePosition;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
}
