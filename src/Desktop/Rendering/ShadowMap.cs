using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop.Rendering;

/// <summary>
/// A depth-only framebuffer the sun's view is drawn into. Made at the size the quality asks
/// for and remade when that changes; <see cref="Usable"/> is false when the driver refuses it
/// (the scene then falls back to soft patches under things).
/// </summary>
sealed class ShadowMap : IDisposable
{
    RenderTexture2D target;

    public int Size { get; private set; }
    public bool Usable { get; private set; }
    public uint DepthTexture => target.Depth.Id;

    /// <summary>Makes sure the map has <paramref name="size"/> texels a side.</summary>
    public void Ensure(int size)
    {
        if (size == Size && target.Id != 0) return;
        Release();
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Usable = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // Only the depth is drawn: the colour size is what raylib sets the viewport from.
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (!Usable) Console.Error.WriteLine("The shadow map's framebuffer is not complete on this driver; soft patches stand in for shadows.");
    }

    public void Begin()
    {
        BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
    }

    public static void End() => EndTextureMode();

    void Release()
    {
        if (target.Id == 0) return;
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        target = default;
        Usable = false;
    }

    public void Dispose() => Release();
}
