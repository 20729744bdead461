using System.Runtime.InteropServices;

namespace Marshfowl.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display, or on one without OpenGL (GLX),
/// the native window start crashes the process (SIGSEGV) instead of failing, so the program
/// asks first.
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
            try
            {
                // The window's OpenGL context comes through the GLX extension; without it the window start crashes.
                if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query) && !HasExtension(query, connection, "GLX"))
                    return $"Marshfowl: the display {display} has no OpenGL support (no GLX extension). Use a display with an OpenGL driver, or run with --headless.";
                return null;
            }
            finally { Close(close, connection); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    static unsafe IntPtr Open(IntPtr fn) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(IntPtr.Zero);

    static unsafe bool HasExtension(IntPtr fn, IntPtr display, string name)
    {
        int opcode, firstEvent, firstError;
        var ascii = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = ascii)
            return ((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)fn)(display, n, &opcode, &firstEvent, &firstError) != 0;
    }
    static unsafe void Close(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);
}
