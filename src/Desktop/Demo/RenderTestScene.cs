/*
 * Builds a hand-placed world for looking at the renderer and draws a 2D layer over it. Register
 * makes one instance that serves both scene names: loading either runs Build, which fills the
 * world and remembers the transforms of the primitive row in labelled. The function it returns,
 * Ui, is called each frame, projects those transforms through the main camera to place the names,
 * and appends the rest of the interface. Text, Rect and Sprite all append to the one shared draw
 * list, so the order of calls is the order of the commands.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Marshfowl.Desktop.Demo;

/// <summary>
/// A scene for judging the renderer: every primitive in a row with its name, a duck of each
/// colour in flight, one lying dead, a running dog, a patch of marsh, and a sample of UI with
/// Chinese text.
/// </summary>
public sealed class RenderTestScene
{
    public const string Name = "RenderTest";
    /// <summary>The same world with the UI layer's sample canvas over it.</summary>
    public const string UiDemoName = "UiDemo";

    /// <summary>
    /// Build and Ui both index this table, and labelled has its length, so entry i must mean the
    /// same shape in all three. A new entry gets a place and a label without other changes.
    /// </summary>
    static readonly (PrimitiveKind kind, string label, Color color)[] Row =
    [
        (PrimitiveKind.Box, "Box", new Color(0.80f, 0.30f, 0.25f)),
        (PrimitiveKind.Sphere, "Sphere", new Color(0.28f, 0.48f, 0.85f)),
        (PrimitiveKind.Cylinder, "Cylinder", new Color(0.90f, 0.75f, 0.25f)),
        (PrimitiveKind.Capsule, "Capsule", new Color(0.62f, 0.38f, 0.78f)),
        (PrimitiveKind.Plane, "Plane", new Color(0.62f, 0.64f, 0.60f)),
        (PrimitiveKind.Cone, "Cone", new Color(0.95f, 0.52f, 0.20f)),
    ];

    /// <summary>
    /// One list reused for every frame: Ui clears it and returns this same instance, so a caller
    /// has to draw it before asking for the next one.
    /// </summary>
    readonly UiDrawList list = new();
    readonly ITextMeasurer measure;
    /// <summary>
    /// Slots stay null until Build has run, and a reload overwrites them with the new parts.
    /// </summary>
    readonly Transform?[] labelled = new Transform?[Row.Length];

    RenderTestScene(ITextMeasurer measure) => this.measure = measure;

    /// <summary>Registers the scene; the returned function draws its UI while it is loaded.</summary>
    public static Func<World, UiDrawList?> Register(World world, GameWindow? window)
    {
        // Without a window there are no loaded fonts to measure with, so the approximate measurer
        // stands in and centred or right-aligned text lands only roughly.
        var scene = new RenderTestScene(window?.TextMeasurer ?? (ITextMeasurer)ApproximateTextMeasurer.Instance);
        world.Scenes.Register(Name, _ => scene.Build(window));
        world.Scenes.Register(UiDemoName, _ =>
        {
            scene.Build(window);
            UiDemo.Build();
        });
        return scene.Ui;
    }

    void Build(GameWindow? window)
    {
        var env = new GameObject("Environment");
        env.AddComponent<RenderSettings>(r =>
        {
            r.fog = true;
            r.fogStartDistance = 25f;
            r.fogEndDistance = 90f;
            // Taking the horizon colour makes distant ground fade into the sky instead of ending
            // at a visible edge; the ground is 400 units wide, far beyond the fog's end at 90.
            r.fogColor = r.skyHorizonColor;
        });
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(42f, 35f, 0f);
        sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.96f, 0.88f); l.intensity = 1.05f; });

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 2.9f, -8.2f);
        cam.transform.LookAt(new Vector3(0f, 0.9f, 2.5f));
        cam.AddComponent<Camera>(c => c.fieldOfView = 60f);
        // With no window there is no pointer to lock, so the camera gets null instead of a
        // callback.
        cam.AddComponent<FreeLookCamera>(f => f.captureMouse = window is null ? null : window.CaptureMouse);

        var ground = new GameObject("Ground");
        Plane(ground, "Grass", Vector3.Zero, new Vector3(400f, 1f, 400f), new Color(0.38f, 0.47f, 0.26f));

        var shapes = new GameObject("Primitives");
        for (int i = 0; i < Row.Length; i++)
        {
            var (kind, label, color) = Row[i];
            // Centres the row on x = 0 for any length: with six entries the middle index is 2.5,
            // so x runs from -5.25 to 5.25 in steps of 2.1.
            float x = (i - (Row.Length - 1) * 0.5f) * 2.1f;
            // The plane stands up facing the camera; the rest turn a little to show their sides.
            var euler = kind == PrimitiveKind.Plane ? new Vector3(-70f, 0f, 0f) : new Vector3(0f, 25f, 0f);
            var size = kind switch
            {
                PrimitiveKind.Capsule => new Vector3(0.8f, 1.5f, 0.8f),
                PrimitiveKind.Plane => new Vector3(1.3f, 1f, 1.3f),
                _ => new Vector3(1.2f, 1.2f, 1.2f),
            };
            var part = Part(shapes, label, kind, new Vector3(x, 0.85f, 0f), size, color, euler);
            // Kept so that Ui can find where the part is at draw time rather than repeat the
            // layout sum.
            labelled[i] = part.transform;
        }
        // A see-through ball in front of the plane and the cone shows the transparent pass.
        Sphere(shapes, "Glass", new Vector3(4.3f, 1.75f, -1.4f), new Vector3(0.9f, 0.9f, 0.9f), new Color(0.6f, 0.85f, 1f, 0.4f));

        SampleModels.MarshPatch("Marsh", new Vector3(1.5f, 0f, 8f));

        var normal = SampleModels.Duck("Duck Normal", new Color(0.55f, 0.42f, 0.28f), new Color(0.12f, 0.38f, 0.2f), Vector3.Zero);
        normal.AddComponent<CircleMotion>(m => { m.centre = new Vector3(1.5f, 3.2f, 8f); m.radius = 3.2f; m.degreesPerSecond = 40f; m.startDegrees = 240f; m.bob = 0.3f; });
        var green = SampleModels.Duck("Duck Green", new Color(0.3f, 0.6f, 0.3f), new Color(0.15f, 0.45f, 0.2f), Vector3.Zero);
        // The rate is negative where those of the other two flying ducks are positive, so this one
        // circles the opposite way.
        green.AddComponent<CircleMotion>(m => { m.centre = new Vector3(-1f, 4f, 9f); m.radius = 4.5f; m.degreesPerSecond = -32f; m.startDegrees = 300f; m.bob = 0.4f; });
        var red = SampleModels.Duck("Duck Red", new Color(0.78f, 0.28f, 0.22f), new Color(0.55f, 0.16f, 0.12f), Vector3.Zero);
        red.AddComponent<CircleMotion>(m => { m.centre = new Vector3(3f, 2.4f, 5f); m.radius = 2.5f; m.degreesPerSecond = 55f; m.startDegrees = 200f; m.bob = 0.2f; });

        var dead = SampleModels.Duck("Duck Dead", new Color(0.55f, 0.42f, 0.28f), new Color(0.12f, 0.38f, 0.2f), new Vector3(-4.3f, 0.22f, 3.2f));
        dead.transform.eulerAngles = new Vector3(0f, 120f, 0f);
        // SampleModels.Duck puts the Animator on the root object, which is why it can be fetched
        // here.
        var deadAnimator = dead.GetComponent<Marshfowl.Platform.Animation.Animator>();
        // The name has to match the "Dead" that Duck gives its controller and lists among the
        // still states of its wings; another spelling would leave the two out of step.
        dead.AddComponent<PlayOnStart>(p => { p.animator = deadAnimator; p.state = "Dead"; });

        var dog = SampleModels.Dog("Dog", new Vector3(-2f, 0f, 4f));
        // The component is kept because RunAndRest below needs both it and the animator, so it has
        // to be added first.
        var run = dog.AddComponent<CircleMotion>(m => { m.centre = new Vector3(-2.2f, 0f, 4.2f); m.radius = 1.6f; m.degreesPerSecond = 45f; m.startDegrees = 180f; });
        var dogAnimator = dog.GetComponent<Marshfowl.Platform.Animation.Animator>();
        dog.AddComponent<RunAndRest>(r => { r.animator = dogAnimator; r.motion = run; });
    }

    static readonly Color Panel = new(0.06f, 0.08f, 0.1f, 0.72f);
    static readonly Color Gold = new(1f, 0.84f, 0.35f);
    /// <summary>
    /// Fixed sample text, not live game values. The Chinese strings need a font with those glyphs,
    /// and Money mixes both scripts in one line.
    /// </summary>
    const string Ammo = "子弹数量：8/8";
    const string Title = "一起打鸭子赚钱吧！";
    const string Button = "播放广告";
    const string Money = "退休需要 1000 / 1,000,000$";
    /// <summary>
    /// F3 and F11 are handled by DesktopHost, not here, so this line has to follow any change to
    /// its keys.
    /// </summary>
    const string Help = "Right mouse or Tab: look   WASD/QE: move   F3: frame times   F11: fullscreen";

    UiDrawList? Ui(World world)
    {
        // UiDemo runs the same Build but has its own name, so it gets no labels or panel from
        // here, only its own canvas.
        if (world.Scenes.ActiveScene.name != Name) return null;
        list.Clear();
        float w = Screen.width, h = Screen.height;

        var cam = Camera.FindMain(world);
        if (cam is not null)
            for (int i = 0; i < Row.Length; i++)
            {
                var t = labelled[i];
                // The null test covers slots that Build has not filled; the second asks the
                // Transform's own operator, which can turn down a reference that is not null.
                if (t is null || !t) continue;
                // Parts sit at y = 0.85, so the anchor is at -0.2, just under the foot of the
                // shape.
                var p = cam.WorldToScreenPoint(t.position - new Vector3(0f, 1.05f, 0f));
                // The free-look camera can turn away from the row; a point without positive depth
                // gets no label.
                if (p.Z <= 0f) continue;
                Text(Row[i].label, new Vector2(p.X, p.Y), 18f, Color.white, centred: true, bold: true);
            }

        Text(Title, new Vector2(w * 0.5f, 18f), 34f, Gold, centred: true, bold: true);

        // The panel is 152 high, so its lower edge is at h - 24, the same margin as on the left:
        // at h = 720 it spans 544 to 696.
        var panel = new Vector2(24f, h - 176f);
        Rect(panel, new Vector2(340f, 152f), Panel, 14f);
        Sprite("coin", panel + new Vector2(18f, 20f), new Vector2(30f, 30f), Gold);
        Text(Ammo, panel + new Vector2(60f, 20f), 28f, Color.white, centred: false, bold: false);
        Text(Money, panel + new Vector2(18f, 64f), 18f, new Color(0.8f, 0.9f, 1f), centred: false, bold: false);
        var button = panel + new Vector2(18f, 96f);
        Rect(button, new Vector2(150f, 42f), new Color(0.93f, 0.55f, 0.16f), 21f);
        // 75 is half the button's width, and the vertical offset shares out the spare height: a
        // line height of 26 would leave 8 above and 8 below.
        Text(Button, button + new Vector2(75f, (42f - measure.LineHeight(22f)) * 0.5f), 22f, Color.white, centred: true, bold: true);

        // Right-aligned by hand to end 16 from the edge. The size and weight measured must equal
        // those drawn, or the margin drifts.
        Text(Help, new Vector2(w - 16f - measure.MeasureWidth(Help, 15f, false), h - 28f), 15f, new Color(1f, 1f, 1f, 0.85f), centred: false, bold: false);
        return list;
    }

    void Text(string text, Vector2 at, float size, Color color, bool centred, bool bold)
    {
        // A centred text takes at.X as its middle: 80 wide at 640 starts at 600. The vector is a
        // by-value copy, so the shift reaches both commands below but not the caller.
        if (centred) at.X -= measure.MeasureWidth(text, size, bold) * 0.5f;
        // A dark copy underneath keeps light text readable on the sky.
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Position = at + new Vector2(1.5f, 1.5f), Color = new Color(0, 0, 0, 0.55f), Text = text, FontSize = size, Bold = bold });
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Position = at, Color = color, Text = text, FontSize = size, Bold = bold });
    }

    void Rect(Vector2 at, Vector2 size, Color color, float radius) =>
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Position = at, Size = size, Color = color, CornerRadius = radius });

    /// <summary>
    /// Half the width as corner radius makes a square sprite's outline a circle: 15 for the 30 by
    /// 30 coin.
    /// </summary>
    void Sprite(string name, Vector2 at, Vector2 size, Color color) =>
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Sprite, Position = at, Size = size, Color = color, Sprite = name, CornerRadius = size.X * 0.5f });
}
