using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Storage;

// The music's loudness and how the window draws: their keys, ranges and defaults in one place.
public sealed partial record UserSettings
{
    public const float MinResolutionScale = 0.5f, MaxResolutionScale = 1f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 90f;
    /// <summary>The frame-rate caps the settings window offers; 0 is none.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 120, 0];

    public float MusicVolume { get; init; } = 1f;
    public QualityPreset Quality { get; init; } = QualityPreset.Medium;
    /// <summary>The 3D view's pixels per window pixel.</summary>
    public float ResolutionScale { get; init; } = 1f;
    /// <summary>Vertical field of view of the hunt, in degrees.</summary>
    public float FieldOfView { get; init; } = 60f;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameRateCap { get; init; } = 60;
    public bool Vsync { get; init; } = true;

    /// <summary>What the window draws with: the preset's share, then the player's own choices.</summary>
    public GraphicsQuality Graphics => GraphicsQuality.For(Quality) with
    {
        ResolutionScale = ResolutionScale,
        FieldOfView = FieldOfView,
        FrameRateCap = FrameRateCap,
        Vsync = Vsync,
    };

    // A property, not a field: the key list of the other part is made from it, and fields of two files start in no set order.
    static string[] MusicAndGraphicsKeys => ["music_volume", "quality", "resolution_scale", "field_of_view", "frame_rate_cap", "vsync"];

    UserSettings? WithMusicOrGraphics(string key, string value)
    {
        switch (key)
        {
            case "music_volume": return Unit(value) is { } m ? this with { MusicVolume = m } : null;
            case "quality":
                return Enum.TryParse<QualityPreset>(value, ignoreCase: true, out var q) && Enum.IsDefined(q) && !int.TryParse(value, out _)
                    ? this with { Quality = q } : null;
            case "resolution_scale":
                return Number(value) is { } r && r >= MinResolutionScale && r <= MaxResolutionScale ? this with { ResolutionScale = r } : null;
            case "field_of_view":
                return Number(value) is { } f && f >= MinFieldOfView && f <= MaxFieldOfView ? this with { FieldOfView = f } : null;
            // Any cap a player writes in by hand is kept, within what a display could show.
            case "frame_rate_cap": return Int(value, 0, 1000) is { } c && (c == 0 || c >= 15) ? this with { FrameRateCap = c } : null;
            case "vsync": return Bool(value) is { } v ? this with { Vsync = v } : null;
            default: return null;
        }
    }

    IEnumerable<KeyValuePair<string, object>> MusicAndGraphicsEntries()
    {
        yield return new("music_volume", MusicVolume);
        yield return new("quality", Quality.ToString().ToLowerInvariant());
        yield return new("resolution_scale", ResolutionScale);
        yield return new("field_of_view", FieldOfView);
        yield return new("frame_rate_cap", FrameRateCap);
        yield return new("vsync", Vsync);
    }
}
