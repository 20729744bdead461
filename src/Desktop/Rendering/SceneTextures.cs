using System.Numerics;
using Marshfowl.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop.Rendering;

/// <summary>
/// The textures the scene is drawn with, all made here by code: a tiling grass texture, cloud
/// noise, small-wave normals, and the ground's paint (from the scene's <see cref="GroundPaint"/>).
/// They are computed on workers, with their smaller levels (see <see cref="MipChain"/>), and
/// uploaded the first frame they are ready; until then a neutral texel stands in, so the window
/// never waits on them. The three fixed ones are started once per process by <see cref="Prepare"/>
/// (the window calls it as it opens, so they are ready by the first 3D frame) and kept for any
/// renderer made later.
/// </summary>
sealed class SceneTextures : IDisposable
{
    public const int GrassSize = 256, CloudSize = 256, WaveSize = 128, PaintSize = 512;

    sealed class Slot(string name, Task<byte[]> pixels, int size, byte[] neutral, bool mipmaps)
    {
        public readonly string Name = name;
        public readonly int Size = size;
        public readonly bool Mipmaps = mipmaps;
        public readonly Task<byte[]> Pixels = pixels;
        public Texture2D Texture = Neutral(neutral);
        public bool Uploaded;
    }

    static readonly object preparing = new();
    static Task<byte[]>? grassPixels, cloudPixels, wavePixels;

    /// <summary>Starts making the fixed textures' pixels on workers, once per process; needs no window.</summary>
    public static void Prepare()
    {
        lock (preparing)
        {
            grassPixels ??= Task.Run(() => MipChain.Build(MakeGrass(), GrassSize));
            cloudPixels ??= Task.Run(() => MipChain.Build(MakeClouds(), CloudSize));
            wavePixels ??= Task.Run(() => MipChain.Build(MakeWaves(), WaveSize));
        }
    }

    readonly Slot grass, clouds, waves;
    Slot? paint;
    GroundPaint? paintedFrom;
    readonly Texture2D neutralPaint;

    public Texture2D Grass => grass.Texture;
    public Texture2D Clouds => clouds.Texture;
    public Texture2D Waves => waves.Texture;
    public Texture2D Paint => paint is { Uploaded: true } p ? p.Texture : neutralPaint;

    public SceneTextures()
    {
        Prepare();
        grass = new Slot("grass", grassPixels!, GrassSize, [180, 180, 180, 128], mipmaps: true);
        clouds = new Slot("clouds", cloudPixels!, CloudSize, [0, 0, 0, 255], mipmaps: true);
        waves = new Slot("waves", wavePixels!, WaveSize, [128, 128, 255, 255], mipmaps: true);
        neutralPaint = Neutral([0, 0, 128, 255]);
    }

    /// <summary>Uploads what the workers have finished; asks for the paint of the scene's ground when it changed.</summary>
    public void Update(GroundPaint? ground)
    {
        Finish(grass);
        Finish(clouds);
        Finish(waves);
        if (!ReferenceEquals(ground, paintedFrom))
        {
            if (paint is not null) UnloadTexture(paint.Texture);
            paintedFrom = ground;
            paint = null;
            if (ground is not null)
            {
                // Copied on this thread: the worker must not touch the scene's objects.
                var map = ground.map.Copy();
                paint = new Slot("paint", Task.Run(() => map.Rasterize(PaintSize)), PaintSize, [0, 0, 128, 255], mipmaps: false);
            }
        }
        if (paint is not null) Finish(paint);
    }

    static unsafe void Finish(Slot slot)
    {
        if (slot.Uploaded || !slot.Pixels.IsCompleted) return;
        slot.Uploaded = true;
        if (!slot.Pixels.IsCompletedSuccessfully)
        {
            Console.Error.WriteLine($"The {slot.Name} texture could not be made: {slot.Pixels.Exception?.GetBaseException().Message}");
            return;
        }
        var pixels = slot.Pixels.Result;
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            // Every level at once: the driver would otherwise make them itself (under software
            // drawing by compiling a blit, tens of milliseconds in the hunt's first frame).
            int levels = slot.Mipmaps ? MipChain.Levels(slot.Size) : 1;
            var image = new Image { Data = p, Width = slot.Size, Height = slot.Size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, slot.Name == "paint" ? TextureWrap.Clamp : TextureWrap.Repeat);
        UnloadTexture(slot.Texture);
        slot.Texture = texture;
    }

    static unsafe Texture2D Neutral(byte[] texel)
    {
        fixed (byte* p = texel)
        {
            var image = new Image { Data = p, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return LoadTextureFromImage(image);
        }
    }

    /// <summary>
    /// Grass seen from standing height: fine mottling and short blade strokes of lighter and
    /// darker, yellower and bluer green, as multipliers around 0.7 (the shader's neutral);
    /// alpha holds the strokes alone, for the dirt's grain. Tiles in both directions.
    /// </summary>
    public static byte[] MakeGrass()
    {
        const int n = GrassSize;
        var r = new float[n * n];
        var g = new float[n * n];
        var b = new float[n * n];
        var a = new float[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float m = Noise.Fbm(x / 16f, y / 16f, 3, 4, period: n / 16) - 0.5f;
                float fine = Noise.Value(x / 2f, y / 2f, 9, period: n / 2) - 0.5f;
                int i = y * n + x;
                float v = 0.7f + m * 0.35f + fine * 0.12f;
                r[i] = v + m * 0.08f;
                g[i] = v;
                b[i] = v - m * 0.05f;
                a[i] = 0.5f + fine * 0.3f;
            }
        var random = new Random(5);
        for (int s = 0; s < 5200; s++)
        {
            float x0 = (float)random.NextDouble() * n, y0 = (float)random.NextDouble() * n;
            float angle = (float)(random.NextDouble() * Math.PI);
            float length = 2f + (float)random.NextDouble() * 5f;
            float shade = (float)random.NextDouble() * 0.5f - 0.22f;
            float hue = (float)random.NextDouble() * 0.16f - 0.08f;
            for (float t = 0; t < length; t += 0.5f)
            {
                int x = ((int)(x0 + MathF.Cos(angle) * t) % n + n) % n;
                int y = ((int)(y0 + MathF.Sin(angle) * t) % n + n) % n;
                int i = y * n + x;
                float fade = 1f - t / length * 0.5f;
                r[i] += (shade + hue) * fade * 0.5f;
                g[i] += shade * fade * 0.5f;
                b[i] += (shade - hue) * fade * 0.4f;
                a[i] += shade * fade;
            }
        }
        var pixels = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            pixels[i * 4] = Byte(r[i]);
            pixels[i * 4 + 1] = Byte(g[i]);
            pixels[i * 4 + 2] = Byte(b[i]);
            pixels[i * 4 + 3] = Byte(a[i]);
        }
        return pixels;
    }

    /// <summary>Billowy cloud density in red (and the other channels), tiling.</summary>
    public static byte[] MakeClouds()
    {
        const int n = CloudSize;
        var pixels = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float c = Noise.Fbm(x / 32f, y / 32f, 21, 5, period: n / 32);
                // Puffier: billows rounded off.
                c = 1f - MathF.Abs(c * 2f - 1f) * 0.35f - (1f - c) * 0.65f;
                byte v = Byte(c);
                int o = (y * n + x) * 4;
                pixels[o] = v; pixels[o + 1] = v; pixels[o + 2] = v; pixels[o + 3] = 255;
            }
        return pixels;
    }

    /// <summary>Normals of small tiling waves: x and z of the slope in red and green around 0.5.</summary>
    public static byte[] MakeWaves()
    {
        const int n = WaveSize;
        var height = new float[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                height[y * n + x] = Noise.Fbm(x / 16f, y / 16f, 33, 3, period: n / 16);
        var pixels = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = height[y * n + (x + 1) % n] - height[y * n + (x + n - 1) % n];
                float dz = height[((y + 1) % n) * n + x] - height[((y + n - 1) % n) * n + x];
                var normal = Vector3.Normalize(new Vector3(-dx * 6f, 1f, -dz * 6f));
                int o = (y * n + x) * 4;
                pixels[o] = Byte(normal.X * 0.5f + 0.5f);
                pixels[o + 1] = Byte(normal.Z * 0.5f + 0.5f);
                pixels[o + 2] = Byte(normal.Y);
                pixels[o + 3] = 255;
            }
        return pixels;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var s in new[] { grass, clouds, waves, paint })
        {
            if (s is null) continue;
            UnloadTexture(s.Texture);
        }
        UnloadTexture(neutralPaint);
    }
}
