using Raylib_cs;

namespace Marshfowl.Desktop;

/// <summary>Gives the open window the game's icon, in the sizes title bars and task switchers pick from.</summary>
static class WindowIcon
{
    // Title bars and task switchers scale from these; a 128 px one would double the painting at start.
    static readonly int[] Sizes = [16, 32, 48, 64];

    /// <summary>Starts painting the icon (some 15 ms of work), meant to overlap the window's opening.</summary>
    public static Task<byte[][]> Paint() => Task.Run(() => Array.ConvertAll(Sizes, IconArt.Paint));

    /// <summary>Sets the painted icon on the open window (a Mac shows the bundle's icon instead).</summary>
    public static unsafe void Set(Task<byte[][]> painting)
    {
        var pixels = painting.GetAwaiter().GetResult();
        var handles = Array.ConvertAll(pixels, p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned));
        try
        {
            var images = stackalloc Image[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = Sizes[i],
                    Height = Sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            // The window system copies the pixels before this returns.
            Raylib.SetWindowIcons(images, Sizes.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }
}
