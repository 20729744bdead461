using System.Runtime.InteropServices;

namespace Marshfowl.Desktop.Bench;

/// <summary>Which OpenGL driver draws the window, so a figure says whether a GPU was behind it.</summary>
static partial class GlInfo
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial nint GetStringWindows(uint name);

    /// <summary>"vendor / renderer" of the current context, or null when it cannot be asked.</summary>
    public static string? Describe()
    {
        try
        {
            Func<uint, nint> get = OperatingSystem.IsWindows() ? GetStringWindows : OperatingSystem.IsLinux() ? GetStringLinux : _ => 0;
            var vendor = Marshal.PtrToStringAnsi(get(GlVendor));
            var renderer = Marshal.PtrToStringAnsi(get(GlRenderer));
            return renderer is null ? null : $"{vendor} / {renderer}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>True for Mesa's CPU rasterisers (llvmpipe, softpipe, swrast): no GPU does the drawing.</summary>
    public static bool IsSoftware(string? description) =>
        description is not null && (description.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || description.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || description.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || description.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));
}
