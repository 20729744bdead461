using Marshfowl.Platform.UI;
using Vozoduzede;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>The HUD's marks over the world: crosshair, hit marker, dead-duck markers and arrow, the goal tag, the box's gain and the saving mark.</summary>
internal static class HudMarks
{
    static readonly Color Outline = new(0.05f, 0.06f, 0.05f, 0.8f);

    /// <summary>White bars on a dark outline with a gap in the middle: it reads on bright sky and on dark reeds.</summary>
    internal static void Crosshair(Transform parent)
    {
        var cross = Element("Crosshair", parent, Center, Vector2.Zero, new Vector2(32f, 32f));
        var white = new Color(1f, 1f, 1f, 0.95f);
        // Four arms around a gap, so the crosshair never hides a far duck.
        var arms = new (string name, Vector2 at, Vector2 size)[]
        {
            ("Left", new Vector2(-11f, 0f), new Vector2(10f, 2f)), ("Right", new Vector2(11f, 0f), new Vector2(10f, 2f)),
            ("Up", new Vector2(0f, 11f), new Vector2(2f, 10f)), ("Down", new Vector2(0f, -11f), new Vector2(2f, 10f)),
        };
        foreach (var (name, at, size) in arms)
            Box(name + "Outline", cross, Center, at, size + new Vector2(4f, 4f), Outline, 2f).raycastTarget = false;
        foreach (var (name, at, size) in arms)
            Box(name, cross, Center, at, size, white, 1f).raycastTarget = false;
        Box("DotOutline", cross, Center, Vector2.Zero, new Vector2(8f, 8f), Outline, 4f).raycastTarget = false;
        Box("Dot", cross, Center, Vector2.Zero, new Vector2(4f, 4f), ScreenStyle.Accent, 2f).raycastTarget = false;
    }

    /// <summary>Four short diagonal ticks around the crosshair, shown for a moment when a shot brings a duck down.</summary>
    internal static HitMarker HitMark(Transform parent, HudRefs refs)
    {
        var mark = Element("HitMarker", parent, Center, Vector2.Zero, new Vector2(56f, 56f));
        var tick = new Color(1f, 0.92f, 0.9f, 1f);
        foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
        {
            var at = new Vector2(sx, sy) * 14f;
            float angle = sx * sy > 0 ? 45f : -45f;
            var o = Box("TickOutline", mark, Center, at, new Vector2(16f, 7f), Outline, 2f);
            o.rotation = angle;
            o.raycastTarget = false;
            var t = Box("Tick", mark, Center, at, new Vector2(13f, 3f), tick, 1f);
            t.rotation = angle;
            t.raycastTarget = false;
        }
        var gun = refs.gun;
        var markObject = mark.gameObject;
        return parent.gameObject.AddComponent<HitMarker>(h => { h.gun = gun; h.marker = markObject; });
    }

    public const int DeadDuckMarkerCount = 12;
    static readonly Color MarkerColor = new(1f, 0.84f, 0.3f, 1f);

    /// <summary>A small marker per dead duck (a point with a dark ring) and the edge arrow toward the nearest.</summary>
    internal static DeadDuckMarkers DeadDuckMarks(Transform parent, HudRefs refs)
    {
        var layer = UiFactory.Element("DeadDuckMarks", parent);
        layer.Stretch();
        var markers = new List<RectTransform>();
        for (int i = 0; i < DeadDuckMarkerCount; i++)
        {
            var m = Element("Marker", layer, new Vector2(0f, 0f), Vector2.Zero, new Vector2(26f, 26f));
            m.pivot = new Vector2(0.5f, 0f);
            Box("Ring", m, Center, Vector2.Zero, new Vector2(20f, 20f), Outline, 10f).raycastTarget = false;
            Box("Point", m, Center, Vector2.Zero, new Vector2(13f, 13f), MarkerColor, 6.5f).raycastTarget = false;
            var stem = Box("Stem", m, new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(3f, 12f), MarkerColor, 1f);
            stem.raycastTarget = false;
            m.gameObject.SetActive(false);
            markers.Add(m);
        }
        var arrow = Element("Arrow", layer, new Vector2(0f, 0f), Vector2.Zero, new Vector2(64f, 64f));
        var bars = new List<(Image image, float side, bool outline)>();
        foreach (var outline in new[] { true, false })
            foreach (var side in new[] { 1f, -1f })
            {
                var b = Box(outline ? "ArmOutline" : "Arm", arrow, Center, Vector2.Zero,
                    outline ? new Vector2(30f, 11f) : new Vector2(26f, 6f), outline ? Outline : MarkerColor, 3f);
                b.raycastTarget = false;
                bars.Add((b, side, outline));
            }
        arrow.gameObject.SetActive(false);
        var goal = GoalMark(layer, refs);
        var player = refs.player;
        return parent.gameObject.AddComponent<DeadDuckMarkers>(d =>
        {
            d.markers = markers;
            d.arrow = arrow;
            d.player = player;
            d.goal = goal;
            // A chevron whose tip points along the angle: two arms running back from the tip.
            d.pointArrow = angle =>
            {
                foreach (var (image, side, _) in bars)
                {
                    float back = (angle + 180f + side * 38f) * MathF.PI / 180f;
                    var rt = image.GetComponent<RectTransform>()!;
                    rt.anchoredPosition = new Vector2(MathF.Cos(back), MathF.Sin(back)) * 11f + new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)) * 8f;
                    image.rotation = angle + 180f + side * 38f;
                }
            };
        });
    }

    /// <summary>The small mark under the balance that shows for a moment whenever the game saves.</summary>
    internal static SavingMark SavingMarkUnder(Transform parent)
    {
        var pill = Box("SavingMark", parent, TopRight, new Vector2(-24f, -80f), new Vector2(150f, 30f), Hud, 10f);
        pill.raycastTarget = false;
        var group = pill.gameObject.AddComponent<CanvasGroup>();
        var dot = Box("Dot", pill.transform, Left, new Vector2(10f, 0f), new Vector2(12f, 12f), Accent, 6f);
        dot.raycastTarget = false;
        var text = Fill("Text", pill.transform, SavingMark.Text, 16, TextAnchor.MiddleCenter, Muted, 0f);
        text.GetComponent<RectTransform>()!.Stretch(26f, 0f, 6f, 0f);
        var markObject = pill.gameObject;
        return parent.gameObject.AddComponent<SavingMark>(m => { m.mark = markObject; m.group = group; });
    }

    /// <summary>A tag over the box (or the waiting dog) with its name and a pointer down to it.</summary>
    static GoalMarker GoalMark(RectTransform layer, HudRefs refs)
    {
        var m = Element("GoalMarker", layer, new Vector2(0f, 0f), Vector2.Zero, new Vector2(120f, 58f));
        m.pivot = new Vector2(0.5f, 0f);
        var tag = Box("TagOutline", m, Top, Vector2.Zero, new Vector2(124f, 44f), Outline, 12f);
        tag.raycastTarget = false;
        var fill = Box("Tag", tag.transform, Center, Vector2.Zero, new Vector2(118f, 38f), MarkerColor, 10f);
        fill.raycastTarget = false;
        var label = Fill("Label", fill.transform, GoalMarker.BoxLabel, Small, TextAnchor.MiddleCenter, ScreenStyle.Ink, 4f);
        // The pointer: a short stem down to the spot.
        var stem = Box("Stem", m, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(5f, 16f), MarkerColor, 2f);
        stem.raycastTarget = false;
        m.gameObject.SetActive(false);
        var hand = refs.playerHand;
        var box = refs.box;
        var dog = refs.dogs.Count > 0 ? refs.dogs[0] : null;
        return layer.gameObject.AddComponent<GoalMarker>(g =>
        {
            g.hand = hand;
            g.box = box;
            g.dog = dog;
            g.marker = m;
            g.label = label;
        });
    }

    internal static BoxGainText BoxGain(Transform parent, HudRefs refs)
    {
        var text = UiFactory.Text("BoxGain", parent, "", Title, TextAnchor.MiddleCenter, default, new Vector2(160f, 50f), MarkerColor);
        var rt = text.GetComponent<RectTransform>()!;
        rt.pivot = new Vector2(0.5f, 0f);
        var box = refs.box;
        return parent.gameObject.AddComponent<BoxGainText>(b => { b.duckBox = box; b.text = text; });
    }

}
