namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Sky, ambient light and fog of a scene. Put one on any object of the scene; the renderer
/// uses the first enabled one, or <see cref="RenderEnvironment.Default"/> when there is none.
/// </summary>
public sealed class RenderSettings : Behaviour
{
    /// <summary>Ambient light from above (surfaces facing up get this much).</summary>
    public Color ambientSkyColor = RenderEnvironment.Default.AmbientSky;
    /// <summary>Ambient light from below (surfaces facing down get this much).</summary>
    public Color ambientGroundColor = RenderEnvironment.Default.AmbientGround;
    public Color skyTopColor = RenderEnvironment.Default.SkyTop;
    public Color skyHorizonColor = RenderEnvironment.Default.SkyHorizon;
    /// <summary>The sky's colour below the horizon, seen when nothing is drawn there.</summary>
    public Color skyBottomColor = RenderEnvironment.Default.SkyBottom;
    public bool fog = RenderEnvironment.Default.Fog;
    public Color fogColor = RenderEnvironment.Default.FogColor;
    /// <summary>Linear fog: no fog nearer than the start distance, full fog from the end distance.</summary>
    public float fogStartDistance = RenderEnvironment.Default.FogStart;
    public float fogEndDistance = RenderEnvironment.Default.FogEnd;

    public RenderEnvironment ToEnvironment() => new(ambientSkyColor, ambientGroundColor,
        skyTopColor, skyHorizonColor, skyBottomColor, fog, fogColor, fogStartDistance, fogEndDistance);
}

/// <summary>The environment values one frame is drawn with.</summary>
public readonly record struct RenderEnvironment(
    Color AmbientSky, Color AmbientGround,
    Color SkyTop, Color SkyHorizon, Color SkyBottom,
    bool Fog, Color FogColor, float FogStart, float FogEnd)
{
    public static readonly RenderEnvironment Default = new(
        AmbientSky: new Color(0.56f, 0.60f, 0.66f),
        AmbientGround: new Color(0.34f, 0.32f, 0.27f),
        SkyTop: new Color(0.30f, 0.52f, 0.82f),
        SkyHorizon: new Color(0.78f, 0.86f, 0.92f),
        SkyBottom: new Color(0.55f, 0.60f, 0.58f),
        Fog: false,
        FogColor: new Color(0.78f, 0.86f, 0.92f),
        FogStart: 40f,
        FogEnd: 250f);
}
