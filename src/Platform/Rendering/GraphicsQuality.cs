namespace Marshfowl.Platform.Rendering;

/// <summary>How much the window spends on a frame: one of three presets, or values the player set.</summary>
public enum QualityPreset { Low, Medium, High }

/// <summary>
/// The graphics options a desktop player expects. The player's settings hold them; the desktop
/// backend reads them (multisampling and vsync when the window is made, the rest per frame).
/// Plain data, so the engine stays free of any backend.
/// </summary>
public sealed record GraphicsQuality
{
    public QualityPreset Preset { get; init; } = QualityPreset.Medium;
    /// <summary>
    /// Samples per pixel: 1 (none) or 4. Only the high preset has 4: under software drawing they
    /// double the hunt's frame time (22.3 ms against 11.8 ms), which the medium default must not.
    /// </summary>
    public int Multisampling { get; init; } = 1;
    public bool Shadows { get; init; } = true;
    /// <summary>Metres beyond which nothing is drawn (the fog reaches full there).</summary>
    public float DrawDistance { get; init; } = 250f;
    /// <summary>0 (least) … 2 (most): grass, reeds, mesh detail and effects.</summary>
    public int Detail { get; init; } = 1;
    /// <summary>The 3D view's pixels per window pixel (0.5 … 1); the interface is always sharp.</summary>
    public float ResolutionScale { get; init; } = 1f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; init; } = 60f;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameRateCap { get; init; } = 60;
    /// <summary>Wait for the display between frames (no tearing); the cap still holds below the display's rate.</summary>
    public bool Vsync { get; init; } = true;

    public static GraphicsQuality For(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => new() { Preset = preset, Multisampling = 1, Shadows = false, DrawDistance = 160f, Detail = 0 },
        QualityPreset.High => new() { Preset = preset, Multisampling = 4, Shadows = true, DrawDistance = 350f, Detail = 2 },
        _ => new() { Preset = QualityPreset.Medium },
    };
}
