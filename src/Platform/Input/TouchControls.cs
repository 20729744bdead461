using System.Numerics;

namespace Marshfowl.Platform.Input;

/// <summary>A screen rectangle; x and y are its top-left corner.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>This rectangle, given in fractions of the screen, in pixels of <paramref name="screen"/>.</summary>
    public ScreenRect ToPixels(Vector2 screen) => new(x * screen.X, y * screen.Y, width * screen.X, height * screen.Y);
}

/// <summary>
/// An on-screen control driven by one pointer (the mouse or a finger) that went down inside
/// its area; it keeps that pointer until it is lifted, wherever it moves. Controls run at the
/// start of every frame, before any game code reads the virtual axes and buttons.
/// </summary>
public abstract class TouchControl : Behaviour
{
    public const int NoPointer = int.MinValue;

    /// <summary>Area in fractions of the screen (0..1), origin top left.</summary>
    public ScreenRect area = new(0f, 0f, 0.2f, 0.2f);
    /// <summary>Text a renderer may print on the control.</summary>
    public string label = "";

    public int pointerId { get; private set; } = NoPointer;
    public bool isPressed => pointerId != NoPointer;

    /// <summary>The area in pixels of the current screen.</summary>
    public ScreenRect GetScreenRect() => area.ToPixels(World.Current.Input.ScreenSize);

    protected internal override void OnEnable() => World.Current.Input.Register(this);

    protected internal override void OnDisable()
    {
        World.Current.Input.Unregister(this);
        if (isPressed) Release();
    }

    internal void Process(InputState input)
    {
        if (isPressed)
        {
            if (input.PointerHeld(pointerId, out var at)) OnDrag(input, at);
            else Release();
            return;
        }
        var rect = area.ToPixels(input.ScreenSize);
        if (input.FreePointerBeganIn(rect, out int id, out var start))
        {
            pointerId = id;
            OnPress(input, start, rect);
        }
    }

    void Release()
    {
        pointerId = NoPointer;
        OnRelease();
    }

    protected abstract void OnPress(InputState input, Vector2 position, ScreenRect pixels);
    protected abstract void OnDrag(InputState input, Vector2 position);
    protected abstract void OnRelease();
}

/// <summary>A stick: the pointer's offset from the area's centre, up to <see cref="range"/>, sets two axes in -1..1.</summary>
public sealed class TouchJoystick : TouchControl
{
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    /// <summary>Full tilt at this fraction of the area's half size from the centre.</summary>
    public float range = 1f;

    /// <summary>Current tilt, x right and y up, length at most 1 (for drawing the knob).</summary>
    public Vector2 knob { get; private set; }
    Vector2 center;
    float rangePixels = 1f;

    protected override void OnPress(InputState input, Vector2 position, ScreenRect pixels)
    {
        center = pixels.center;
        rangePixels = MathF.Max(1f, MathF.Min(pixels.width, pixels.height) * 0.5f * range);
        OnDrag(input, position);
    }

    protected override void OnDrag(InputState input, Vector2 position)
    {
        var offset = (position - center) / rangePixels;
        offset.Y = -offset.Y;
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        knob = offset;
        Publish(offset);
    }

    protected override void OnRelease()
    {
        knob = Vector2.Zero;
        Publish(Vector2.Zero);
    }

    void Publish(Vector2 v)
    {
        CrossPlatformInputManager.SetAxis(horizontalAxisName, v.X);
        CrossPlatformInputManager.SetAxis(verticalAxisName, v.Y);
    }
}

/// <summary>A look pad: the pointer's motion while it is held sets "Mouse X" / "Mouse Y" (pixels × sensitivity, up positive) and "Press" to 1.</summary>
public sealed class TouchLookPad : TouchControl
{
    public string horizontalAxisName = "Mouse X";
    public string verticalAxisName = "Mouse Y";
    public string pressAxisName = "Press";
    public float sensitivity = 1f;

    Vector2 last;

    protected override void OnPress(InputState input, Vector2 position, ScreenRect pixels)
    {
        last = position;
        Publish(Vector2.Zero, 1f);
    }

    protected override void OnDrag(InputState input, Vector2 position)
    {
        var d = position - last;
        last = position;
        Publish(new Vector2(d.X, -d.Y) * sensitivity, 1f);
    }

    protected override void OnRelease() => Publish(Vector2.Zero, 0f);

    void Publish(Vector2 v, float press)
    {
        CrossPlatformInputManager.SetAxis(horizontalAxisName, v.X);
        CrossPlatformInputManager.SetAxis(verticalAxisName, v.Y);
        CrossPlatformInputManager.SetAxis(pressAxisName, press);
    }
}

/// <summary>A button: down while a pointer that pressed inside it is held.</summary>
public sealed class TouchButton : TouchControl
{
    public string buttonName = "";

    protected override void OnPress(InputState input, Vector2 position, ScreenRect pixels) =>
        CrossPlatformInputManager.SetButtonDown(buttonName);

    protected override void OnDrag(InputState input, Vector2 position) { }

    protected override void OnRelease() => CrossPlatformInputManager.SetButtonUp(buttonName);
}
