namespace Marshfowl.Desktop;

/// <summary>How many frames a second the window waits for, from the player's cap and vsync.</summary>
static class FramePacing
{
    /// <summary>
    /// The frame rate to hold (0: as fast as it goes). Counted runs (screenshots, benchmarks) step
    /// evenly whatever the clock, so they never wait. With vsync the display already paces the
    /// frames: a cap at or above its rate would only make raylib's wait and the display's fight
    /// (uneven frames), so it is left to the display.
    /// </summary>
    public static int TargetFps(int cap, bool countedRun, bool vsync, int displayHz)
    {
        if (countedRun || cap <= 0) return 0;
        if (vsync && displayHz > 0 && cap >= displayHz) return 0;
        return cap;
    }
}
