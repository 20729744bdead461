namespace Marshfowl.Desktop.Tests;

public class FramePacingTests
{
    [Theory]
    [InlineData(60, false, false, 60, 60)]
    [InlineData(30, false, true, 60, 30)]     // below the display's rate: the cap holds with vsync too
    [InlineData(60, false, true, 60, 0)]      // at the display's rate: vsync alone paces, no second wait
    [InlineData(60, false, true, 144, 60)]
    [InlineData(120, false, true, 0, 120)]    // the display's rate unknown: the cap holds
    [InlineData(0, false, false, 60, 0)]      // no cap
    [InlineData(60, true, false, 60, 0)]      // counted runs step evenly and never wait
    [InlineData(-5, false, false, 60, 0)]
    public void TheWindowWaitsForTheCapUnlessTheDisplayOrACountedRunPacesIt(int cap, bool counted, bool vsync, int displayHz, int fps) =>
        Assert.Equal(fps, FramePacing.TargetFps(cap, counted, vsync, displayHz));
}
