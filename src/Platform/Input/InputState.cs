using System.Numerics;

namespace Marshfowl.Platform.Input;

/// <summary>
/// Raw input of the current frame, fed by a backend (or scripted by a test) and read by game
/// code through <see cref="Input"/> and <see cref="CrossPlatformInputManager"/>.
/// Screen coordinates are pixels with the origin at the top left and y growing downward, as
/// windows report them.
/// </summary>
public sealed partial class InputState
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressed = new();
    readonly HashSet<Key> released = new();
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mouseDown = new bool[3];
    readonly bool[] mouseUp = new bool[3];
    readonly Dictionary<string, float> virtualAxes = new();
    readonly Dictionary<string, VirtualButton> virtualButtons = new();
    readonly List<Touch> touches = new();
    readonly List<TouchControl> controls = new();

    // Smoothed keyboard axes.
    float horizontal, vertical;

    sealed class VirtualButton
    {
        public bool held, down, up;
    }

    public Vector2 MousePosition { get; set; }
    /// <summary>How far the mouse moved this frame, in pixels (y downward).</summary>
    public Vector2 MouseDelta { get; set; }
    public float ScrollDelta { get; set; }

    /// <summary>Whether a mouse drives the pointer (the desktop window; not the headless game or a bot).</summary>
    public bool HasMouse { get; set; }

    /// <summary>False while the window is in the background or minimised (the headless game is always in front).</summary>
    public bool WindowFocused { get; set; } = true;

    int lookSettleFrames;

    /// <summary>
    /// Whether the window holds the pointer (locked and hidden) so that its motion is look. A
    /// change makes <see cref="LookDelta"/> read zero for this frame and the next: the pointer
    /// is warped when the lock changes and that jump reaches the backend a frame late.
    /// </summary>
    public bool PointerLocked
    {
        get => pointerLocked;
        set
        {
            if (value == pointerLocked) return;
            pointerLocked = value;
            lookSettleFrames = 2;
        }
    }
    bool pointerLocked;

    /// <summary>This frame's raw mouse motion in counts, for turning the view; zero just after a lock change.</summary>
    public Vector2 LookDelta => lookSettleFrames > 0 ? Vector2.Zero : MouseDelta;

    /// <summary>Size of the drawing area in pixels; touch controls lay themselves out in it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void SetKey(Key key, bool down)
    {
        if (down) { if (held.Add(key)) pressed.Add(key); }
        else if (held.Remove(key)) released.Add(key);
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button < 0 || button > 2) return;
        if (down && !mouseHeld[button]) mouseDown[button] = true;
        if (!down && mouseHeld[button]) mouseUp[button] = true;
        mouseHeld[button] = down;
    }

    public bool AnyKeyDown => pressed.Count > 0 || mouseDown[0] || mouseDown[1] || mouseDown[2] || AnyPadKeyPressed;
    public bool GetKey(Key key) => held.Contains(key) || PadHoldsKey(key);
    public bool GetKeyDown(Key key) => pressed.Contains(key) || PadPressedKey(key);
    /// <summary>Pressed on the keyboard itself this frame; a pad button bound to the key does not count.</summary>
    public bool GetKeyboardKeyDown(Key key) => pressed.Contains(key);
    public bool GetKeyUp(Key key) => released.Contains(key) || PadReleasedKey(key);

    /// <summary>A keyboard key that went down this frame (the lowest, when several did), for choosing a key to bind.</summary>
    public bool TryGetKeyboardKeyDown(out Key key)
    {
        key = Key.None;
        foreach (var k in pressed)
            if (key == Key.None || k < key) key = k;
        return key != Key.None;
    }
    public bool GetMouseButton(int b) => b is >= 0 and <= 2 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and <= 2 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and <= 2 && mouseUp[b];

    // ----- virtual controls (the touch-control package) -----

    /// <summary>Values set by code outside the keyboard (touch controls, bots) by axis name.</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = value;
    public float GetVirtualAxis(string name) => virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    VirtualButton Button(string name)
    {
        if (!virtualButtons.TryGetValue(name, out var b))
        {
            b = new VirtualButton();
            virtualButtons.Add(name, b);
        }
        return b;
    }

    public void SetVirtualButtonDown(string name)
    {
        var b = Button(name);
        if (!b.held) b.down = true;
        b.held = true;
    }

    public void SetVirtualButtonUp(string name)
    {
        var b = Button(name);
        if (b.held) b.up = true;
        b.held = false;
    }

    public bool GetVirtualButton(string name) => virtualButtons.TryGetValue(name, out var b) && b.held;
    public bool GetVirtualButtonDown(string name) => virtualButtons.TryGetValue(name, out var b) && b.down;
    public bool GetVirtualButtonUp(string name) => virtualButtons.TryGetValue(name, out var b) && b.up;

    // ----- touches -----

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>Puts a finger down or moves it.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.fingerId != fingerId || t.phase == TouchPhase.Ended) continue;
            var delta = t.deltaPosition + position - t.position;
            var phase = t.phase == TouchPhase.Began ? TouchPhase.Began
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches[i] = new Touch(fingerId, position, delta, phase);
            return;
        }
        touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
    }

    /// <summary>Lifts a finger; it reads as ended for the rest of the frame.</summary>
    public void ReleaseTouch(int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.fingerId == fingerId && t.phase != TouchPhase.Ended)
                touches[i] = t with { phase = TouchPhase.Ended };
        }
    }

    /// <summary>The on-screen controls that are enabled, in the order they were enabled (for drawing).</summary>
    public IReadOnlyList<TouchControl> TouchControls => controls;

    internal void Register(TouchControl control)
    {
        if (!controls.Contains(control)) controls.Add(control);
    }

    internal void Unregister(TouchControl control) => controls.Remove(control);

    internal float SmoothedAxis(int which) => which == 0 ? horizontal : vertical;

    /// <summary>The keys that walk (the player may move them); the arrow keys walk as well, always.</summary>
    public (Key right, Key left, Key forward, Key back) MoveKeys { get; set; } = (Key.D, Key.A, Key.W, Key.S);

    internal float RawAxis(int which) => which == 0
        ? Direction(MoveKeys.right, Key.Right, MoveKeys.left, Key.Left)
        : Direction(MoveKeys.forward, Key.Up, MoveKeys.back, Key.Down);

    float Direction(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0f;
        if (held.Contains(pos1) || held.Contains(pos2)) v += 1f;
        if (held.Contains(neg1) || held.Contains(neg2)) v -= 1f;
        return v;
    }

    internal void BeginFrame(double dt)
    {
        float step = (float)dt * AxisSpeed;
        horizontal = Smooth(horizontal, RawAxis(0), step);
        vertical = Smooth(vertical, RawAxis(1), step);
        BeginPadFrame();
        // Buttons first: one lying on a pad's area (a shoot button on the look area) takes the
        // press, as it is drawn on top.
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] is TouchButton) controls[i].Process(this);
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] is not TouchButton) controls[i].Process(this);
    }

    /// <summary>Key axes glide toward their target at 3 units/s and snap to 0 on reversal.</summary>
    internal const float AxisSpeed = 3f;

    static float Smooth(float value, float target, float step)
    {
        if (target != 0f && value != 0f && MathF.Sign(target) != MathF.Sign(value)) value = 0f;
        return MoveTowards(value, target, step);
    }

    static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    internal bool PointerBegan(int pointerId, out Vector2 position)
    {
        if (pointerId == MousePointer)
        {
            position = MousePosition;
            return mouseDown[0];
        }
        foreach (var t in touches)
            if (t.fingerId == pointerId && t.phase == TouchPhase.Began) { position = t.position; return true; }
        position = default;
        return false;
    }

    /// <summary>Where the pointer is while it stays down; false once it has been lifted.</summary>
    internal bool PointerHeld(int pointerId, out Vector2 position)
    {
        if (pointerId == MousePointer)
        {
            position = MousePosition;
            return mouseHeld[0];
        }
        foreach (var t in touches)
            if (t.fingerId == pointerId && t.phase != TouchPhase.Ended) { position = t.position; return true; }
        position = default;
        return false;
    }

    /// <summary>The mouse counts as pointer -1; fingers by their ids.</summary>
    public const int MousePointer = -1;

    bool Captured(int pointerId)
    {
        for (int i = 0; i < controls.Count; i++)
            if (controls[i].pointerId == pointerId) return true;
        return false;
    }

    /// <summary>A pointer that went down this frame inside <paramref name="pixels"/> and no control holds yet.</summary>
    internal bool FreePointerBeganIn(ScreenRect pixels, out int pointerId, out Vector2 position)
    {
        if (PointerBegan(MousePointer, out position) && pixels.Contains(position) && !Captured(MousePointer))
        {
            pointerId = MousePointer;
            return true;
        }
        foreach (var t in touches)
        {
            if (t.phase != TouchPhase.Began || !pixels.Contains(t.position) || Captured(t.fingerId)) continue;
            pointerId = t.fingerId;
            position = t.position;
            return true;
        }
        pointerId = TouchControl.NoPointer;
        position = default;
        return false;
    }

    /// <summary>Clears the this-frame edges after the frame has run.</summary>
    internal void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        EndPadFrame();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        MouseDelta = default;
        ScrollDelta = 0f;
        if (lookSettleFrames > 0) lookSettleFrames--;
        foreach (var b in virtualButtons.Values) b.down = b.up = false;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase == TouchPhase.Ended) touches.RemoveAt(i);
            else touches[i] = t with { deltaPosition = Vector2.Zero, phase = TouchPhase.Stationary };
        }
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen this frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Keys the game reads; backends map their key codes to these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
