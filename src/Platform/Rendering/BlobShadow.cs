namespace Marshfowl.Platform.Rendering;

/// <summary>
/// A soft dark patch on the ground under its object, for when the renderer draws no shadow
/// maps: it keeps what stands or flies from floating. It grows fainter as its object rises.
/// </summary>
public sealed class BlobShadow : Behaviour, IEngineComponent
{
    /// <summary>Radius on the ground, in metres, at the object's scale of 1.</summary>
    public float radius = 0.5f;
    /// <summary>How dark the middle is when the object touches the ground (0 … 1).</summary>
    public float strength = 0.45f;
    /// <summary>Height of the ground under it: the patch lies just above this.</summary>
    public float groundHeight;
    /// <summary>Above this height over the ground the patch is gone.</summary>
    public float fadeHeight = 14f;
}
