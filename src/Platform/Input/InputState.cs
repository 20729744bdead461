namespace Marshfowl.Platform.Input;

/// <summary>
/// Raw input of the current frame, fed by a backend (or scripted by a test) and read by game
/// code through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressed = new();
    readonly HashSet<Key> released = new();
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mouseDown = new bool[3];
    readonly bool[] mouseUp = new bool[3];
    readonly Dictionary<string, float> virtualAxes = new();

    public System.Numerics.Vector2 MousePosition { get; set; }
    public System.Numerics.Vector2 MouseDelta { get; set; }
    public float ScrollDelta { get; set; }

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

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => pressed.Contains(key);
    public bool GetKeyUp(Key key) => released.Contains(key);
    public bool GetMouseButton(int b) => b is >= 0 and <= 2 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and <= 2 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and <= 2 && mouseUp[b];

    /// <summary>Values set by code outside the keyboard (touch controls, bots) by axis name.</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = value;
    public float GetVirtualAxis(string name) => virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    internal void BeginFrame(double dt) { }

    /// <summary>Clears the this-frame edges after the frame has run.</summary>
    internal void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        MouseDelta = default;
        ScrollDelta = 0f;
    }
}

/// <summary>Keys the game reads; backends map their key codes to these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
