using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>The game in its window, with a scripted shot at a duck: the hit marker shows over the crosshair.</summary>
public class HitMarkerWindowTests
{
    [WindowTheory]
    [InlineData(80, false)]    // before the shot (about frame 90)
    [InlineData(100, true)]    // just after it
    [InlineData(130, false)]   // the marker has gone again
    public unsafe void TheHitMarkerShowsRightAfterAScriptedHit(int frame, bool shown)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-hit");
        try
        {
            var shot = Path.Combine(dir.FullName, "hit.png");
            var layout = Path.Combine(dir.FullName, "hit.txt");
            var r = GameProcess.Run(true, "--preview", "Hit", "--windowed", "1280x720", "--screenshot", shot, "--layout", layout,
                "--frames", frame.ToString(), "--no-vsync", "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            Assert.Equal(shown, File.ReadAllLines(layout).Any(l => l.StartsWith("Marshfowl/Screens/HudCanvas/Hud/HitMarker ", StringComparison.Ordinal)));

            // The marker's four light ticks lie on the diagonals 8–20 px from the screen's middle,
            // where otherwise there is only sky and the duck.
            var image = Raylib.LoadImage(shot);
            var px = Raylib.LoadImageColors(image);
            try
            {
                int ticks = 0;
                foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
                {
                    int light = 0;
                    for (int d = 8; d <= 20; d++)
                    {
                        var c = px[(360 + sy * d) * image.Width + 640 + sx * d];
                        if (c.R > 215 && c.G > 200 && c.B > 195) light++;
                    }
                    if (light >= 4) ticks++;
                }
                Assert.Equal(shown ? 4 : 0, ticks);
            }
            finally
            {
                Raylib.UnloadImageColors(px);
                Raylib.UnloadImage(image);
            }
        }
        finally { dir.Delete(true); }
    }
}
