using System.Numerics;

namespace Marshfowl.Platform.UI;

/// <summary>
/// Moving a focus between controls without a pointer (a gamepad's d-pad, arrow keys): the
/// next control is the nearest one whose centre lies in the pressed direction, preferring
/// controls in line over those off to the side. Submitting a focused control does what a
/// click on it does.
/// </summary>
public static class UiFocus
{
    static readonly PointerEventData Click = new() { button = 0 };

    /// <summary>Every control shown under <paramref name="scope"/>, in hierarchy order; disabled ones too, so a row keeps its place.</summary>
    public static void Collect(GameObject scope, List<Selectable> into)
    {
        into.Clear();
        foreach (var s in scope.GetComponentsInChildren<Selectable>())
            if (CanFocus(s)) into.Add(s);
    }

    /// <summary>Shown and laid out with an area (pressing it still needs it to be interactable).</summary>
    public static bool CanFocus(Selectable? s)
    {
        if (s is null || !s || !s.isActiveAndEnabled) return false;
        var rt = s.GetComponent<RectTransform>();
        return rt is not null && rt.screenRect.width > 0f && rt.screenRect.height > 0f;
    }

    static Vector2 Center(Selectable s) => s.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>
    /// The control to focus after moving from <paramref name="from"/> in <paramref name="direction"/>
    /// (screen pixels, y down); <paramref name="from"/> itself when nothing lies that way, the
    /// first candidate when there is no current focus.
    /// </summary>
    public static Selectable? Step(IReadOnlyList<Selectable> candidates, Selectable? from, Vector2 direction)
    {
        if (from is null || !from || !candidates.Contains(from)) return candidates.Count > 0 ? candidates[0] : null;
        var dir = Vector2.Normalize(direction);
        var origin = Center(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = Center(c) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Off to the side costs twice as much as far ahead: a row stays a row.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best ?? from;
    }

    /// <summary>What a click does: a button fires, a toggle flips (a group's last one stays on).</summary>
    public static void Submit(Selectable? s)
    {
        if (s is IPointerClickHandler clickable && s.IsInteractable()) clickable.OnPointerClick(Click);
    }

    /// <summary>Left and right move a slider by a twentieth of its range; false for other controls.</summary>
    public static bool Nudge(Selectable? s, int steps)
    {
        if (s is not Slider slider || !slider.IsInteractable()) return false;
        float step = (slider.maxValue - slider.minValue) / 20f;
        if (slider.wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        slider.value = Math.Clamp(slider.value + steps * step, slider.minValue, slider.maxValue);
        return true;
    }
}
