using System.Runtime.InteropServices;

namespace Marshfowl.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the native window start crashes
/// the process (SIGSEGV) instead of failing, so the program asks first.
/// </summary>
static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when one can (or when this system cannot tell).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "Marshfowl: no display (DISPLAY is not set). Run it on a desktop, under xvfb-run, or with --headless.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            var connection = Open(open);
            if (connection == IntPtr.Zero)
                return $"Marshfowl: the display {display} does not answer. Check DISPLAY, or run under xvfb-run or with --headless.";
            Close(close, connection);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }

    static unsafe IntPtr Open(IntPtr fn) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(IntPtr.Zero);
    static unsafe void Close(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);
}
