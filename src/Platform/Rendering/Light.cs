using System.Numerics;

namespace Marshfowl.Platform.Rendering;

public enum LightType { Directional }

/// <summary>
/// A directional light (the sun): it shines along its object's forward axis. The renderer
/// uses the first enabled one it meets in the loaded scenes.
/// </summary>
public sealed class Light : Behaviour, IEngineComponent
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;
}
