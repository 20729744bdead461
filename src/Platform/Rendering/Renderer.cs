namespace Marshfowl.Platform.Rendering;

/// <summary>How a surface is shaded.</summary>
public enum Surface
{
    /// <summary>Sun, sky light, shadows and fog, in the renderer's and the mesh's colours.</summary>
    Lit,
    /// <summary>The ground: grass with texture, worn and wet patches painted by the scene's <see cref="GroundPaint"/>.</summary>
    Ground,
    /// <summary>Water: sky reflected by the angle of view, moving ripples, darker where deep.</summary>
    Water,
    /// <summary>Light of its own (flashes, glows): unshaded, never shadowed or fogged, drawn with the transparent meshes.</summary>
    Glow,
}

/// <summary>
/// Something drawn in its object's place: a colour (with alpha below 1 drawn as transparent,
/// after the opaque ones, back to front), how it is shaded, whether it casts a shadow and from
/// which detail level on it is drawn.
/// </summary>
public abstract class Renderer : Behaviour, IEngineComponent
{
    public Color color = Color.white;
    public Surface surface = Surface.Lit;
    public bool castShadows = true;
    /// <summary>Drawn only at this level of the graphics detail (0 … 2) and above: grass and extra reeds.</summary>
    public int minDetail;

    public bool isTransparent => color.a < 0.999f || surface is Surface.Water or Surface.Glow;
}
