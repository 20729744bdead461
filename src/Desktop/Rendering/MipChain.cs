namespace Marshfowl.Desktop.Rendering;

/// <summary>
/// A square RGBA texture's smaller levels, made on the CPU: each level's texel is the rounded
/// mean of the 2 × 2 texels under it, down to 1 × 1, as the driver's own generation does. The
/// levels follow the full-size pixels in one array, largest first, as the texture upload wants.
/// </summary>
static class MipChain
{
    /// <summary>Levels of a texture <paramref name="size"/> texels wide, the full size included.</summary>
    public static int Levels(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), "a texture has at least one texel");
        int levels = 1;
        while (size > 1)
        {
            size /= 2;
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// <paramref name="pixels"/> (size × size × 4 bytes) followed by every smaller level. The size
    /// must be a power of two.
    /// </summary>
    public static byte[] Build(byte[] pixels, int size)
    {
        if (size < 1 || (size & (size - 1)) != 0) throw new ArgumentException($"The size {size} is not a power of two.", nameof(size));
        if (pixels.Length != size * size * 4) throw new ArgumentException($"{pixels.Length} bytes are not {size} × {size} RGBA texels.", nameof(pixels));
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        var chain = new byte[total];
        pixels.CopyTo(chain, 0);
        int from = 0, at = size * size * 4;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int above = s * 2;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    int a = from + ((y * 2) * above + x * 2) * 4, b = a + above * 4;
                    int o = at + (y * s + x) * 4;
                    for (int c = 0; c < 4; c++)
                        chain[o + c] = (byte)((chain[a + c] + chain[a + 4 + c] + chain[b + c] + chain[b + 4 + c] + 2) >> 2);
                }
            from = at;
            at += s * s * 4;
        }
        return chain;
    }
}
