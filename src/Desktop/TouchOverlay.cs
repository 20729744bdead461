using System.Numerics;
using Marshfowl.Platform.Input;
using static Raylib_cs.Raylib;
using EngineColor = Marshfowl.Platform.Color;
using ITextTranslator = Marshfowl.Platform.UI.ITextTranslator;

namespace Marshfowl.Desktop;

/// <summary>
/// Draws the on-screen touch controls (joystick, look pad, buttons) over the game, and feeds
/// real touch points into the input when the machine has a touch screen.
/// </summary>
static class TouchOverlay
{
    static readonly EngineColor Rim = new(1f, 1f, 1f, 0.35f);
    static readonly EngineColor Fill = new(0.05f, 0.08f, 0.06f, 0.28f);
    static readonly EngineColor Held = new(1f, 0.82f, 0.34f, 0.55f);
    static readonly EngineColor Label = new(1f, 1f, 1f, 0.85f);

    /// <summary>Draws the controls; their captions go through <paramref name="translator"/> like the UI's texts.</summary>
    public static void Draw(UiRenderer ui, IReadOnlyList<TouchControl> controls, ITextTranslator? translator = null)
    {
        TouchOverlay.translator = translator;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (!c.isActiveAndEnabled) continue;
            var r = c.GetScreenRect();
            switch (c)
            {
                case TouchJoystick stick: DrawJoystick(ui, stick, r); break;
                case TouchLookPad: break; // the look pad is the open screen: nothing in the way of the view
                case TouchButton button: DrawButton(ui, button, r); break;
            }
        }
    }

    static void DrawJoystick(UiRenderer ui, TouchJoystick stick, ScreenRect r)
    {
        var centre = r.center;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        DrawCircleV(centre, radius, Fill.ToRaylib());
        DrawCircleLinesV(centre, radius, Rim.ToRaylib());
        var knob = centre + new Vector2(stick.knob.X, -stick.knob.Y) * radius * 0.7f;
        DrawCircleV(knob, radius * 0.32f, (stick.isPressed ? Held : Rim).ToRaylib());
        Caption(ui, stick.label, new Vector2(centre.X, r.y + r.height - 6f), radius * 0.2f);
    }

    static void DrawButton(UiRenderer ui, TouchButton button, ScreenRect r)
    {
        var centre = r.center;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        DrawCircleV(centre, radius, (button.isPressed ? Held : Fill).ToRaylib());
        DrawCircleLinesV(centre, radius, Rim.ToRaylib());
        Caption(ui, button.label, centre - new Vector2(0f, radius * 0.16f), radius * 0.32f);
    }

    static ITextTranslator? translator;

    static void Caption(UiRenderer ui, string text, Vector2 centreTop, float size)
    {
        if (string.IsNullOrEmpty(text) || size < 6f) return;
        if (translator is not null) text = translator.Translate(text);
        float width = ui.Fonts.MeasureWidth(text, size, true);
        ui.DrawText(text, new Vector2(centreTop.X - width * 0.5f, centreTop.Y), size, Label, true);
    }

    /// <summary>Copies the touch screen's points; the mouse is fed separately and is not a touch.</summary>
    public static void FeedTouches(InputState input)
    {
        int count = GetTouchPointCount();
        var mouse = GetMousePosition();
        bool mouseDown = IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        Span<int> seen = stackalloc int[10];
        int n = 0;
        for (int i = 0; i < count && n < seen.Length; i++)
        {
            var at = GetTouchPosition(i);
            // Without a touch screen raylib reports the held mouse as touch 0.
            if (mouseDown && Vector2.DistanceSquared(at, mouse) < 1f) continue;
            int id = GetTouchPointId(i);
            input.SetTouch(id, at);
            seen[n++] = id;
        }
        for (int i = input.touchCount - 1; i >= 0; i--)
        {
            var t = input.GetTouch(i);
            if (t.phase == TouchPhase.Ended) continue;
            bool present = false;
            for (int k = 0; k < n; k++) present |= seen[k] == t.fingerId;
            if (!present) input.ReleaseTouch(t.fingerId);
        }
    }
}
