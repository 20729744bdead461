namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Sky, ambient light and fog of a scene. Put one on any object of the scene; the renderer
/// uses the first enabled one, or <see cref="RenderEnvironment.Default"/> when there is none.
/// </summary>
public sealed class RenderSettings : Behaviour, IEngineComponent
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
    /// <summary>How much of the sky clouds cover: 0 clear … 1 overcast.</summary>
    public float cloudCover = RenderEnvironment.Default.CloudCover;

    /// <summary>How strongly the sky lights surfaces when the ambient light is derived from it.</summary>
    public float ambientIntensity = 0.55f;

    /// <summary>
    /// Derives the ambient light from the sky colours, as a light probe of the sky would: surfaces
    /// facing up see mostly the zenith, surfaces facing down the horizon and the ground below it.
    /// </summary>
    public void RecomputeAmbientFromSky()
    {
        var up = Color.Lerp(skyTopColor, skyHorizonColor, 0.35f);
        var down = Color.Lerp(skyHorizonColor, skyBottomColor, 0.6f);
        ambientSkyColor = new Color(up.r * ambientIntensity, up.g * ambientIntensity, up.b * ambientIntensity);
        ambientGroundColor = new Color(down.r * ambientIntensity * 0.6f, down.g * ambientIntensity * 0.6f, down.b * ambientIntensity * 0.6f);
    }

    /// <summary>Recomputes the ambient light of the first enabled settings of the loaded scenes.</summary>
    public static void UpdateEnvironment()
    {
        var settings = EngineObject.FindObjectOfType<RenderSettings>();
        if (settings != null && settings.enabled) settings.RecomputeAmbientFromSky();
    }

    public RenderEnvironment ToEnvironment() => new(ambientSkyColor, ambientGroundColor,
        skyTopColor, skyHorizonColor, skyBottomColor, fog, fogColor, fogStartDistance, fogEndDistance, cloudCover);
}

/// <summary>The environment values one frame is drawn with.</summary>
public readonly record struct RenderEnvironment(
    Color AmbientSky, Color AmbientGround,
    Color SkyTop, Color SkyHorizon, Color SkyBottom,
    bool Fog, Color FogColor, float FogStart, float FogEnd, float CloudCover = 0f)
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
