namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Size of the drawing surface in pixels. The window backend keeps it current every frame;
/// headless runs keep the default 1280×720 unless a test sets it.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float aspect => height > 0 ? (float)width / height : 1f;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
