namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Size of the current world's drawing surface in pixels. The window backend keeps it current
/// every frame; headless worlds keep the default 1280×720 unless a test sets it.
/// </summary>
public static class Screen
{
    sealed class Size
    {
        public int width = 1280, height = 720;
    }

    static readonly PerWorld<Size> sizes = new(static _ => new Size());
    static readonly Size unset = new();

    static Size Current => World.CurrentOrNull is { } w ? sizes.For(w) : unset;

    public static int width => Current.width;
    public static int height => Current.height;
    public static float aspect => height > 0 ? (float)width / height : 1f;

    public static void SetSize(int w, int h)
    {
        var size = sizes.Current;
        size.width = Math.Max(1, w);
        size.height = Math.Max(1, h);
    }
}
