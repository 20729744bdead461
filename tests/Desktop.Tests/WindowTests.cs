/*
 * Runs the program and checks what a user or a script would get from it: the pixels of a
 * screenshot, the frame at which a timed start closes, the render benchmark's report and the
 * errors for bad command lines. The first three open a window and are marked WindowFact; the
 * command-line cases are a plain Theory. Figures are picked out of the printed text with regular
 * expressions, so changing the wording of those messages breaks these tests.
 */
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public unsafe void ScreenshotOfTheTestSceneShowsSkyGroundShapesAndText()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-shot");
        try
        {
            // The folder "sub" is not created here, so the program has to create it before writing
            // the picture.
            var file = Path.Combine(dir.FullName, "sub", "shot.png");
            var r = GameProcess.Run(true, "--scene", "RenderTest", "--screenshot", file, "--frames", "300", "--no-vsync");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            Assert.True(File.Exists(file), r.Output + r.Errors);

            // The image and the colour array taken from it are separate native allocations that
            // the garbage collector does not free. The nested finally blocks release the colours
            // first and then the image, even when an assertion fails.
            var image = Raylib.LoadImage(file);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                var px = Raylib.LoadImageColors(image);
                try
                {
                    // Pixels lie row by row, so (640, 120) in a picture 1280 wide is index 120 *
                    // 1280 + 640 = 154240.
                    Color At(int x, int y) => px[y * image.Width + x];
                    // Each colour is packed into one number without its alpha, for example red
                    // 255, green 128, blue 0 as 0xFF8000, so the set counts distinct visible
                    // colours.
                    var distinct = new HashSet<int>();
                    for (int i = 0; i < image.Width * image.Height; i++)
                        distinct.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
                    Assert.True(distinct.Count > 500, $"only {distinct.Count} colours: a blank or flat frame");

                    // Blue sky above, green ground below.
                    var sky = At(640, 120);
                    var ground = At(640, 700);
                    // Mostly compares channels with each other instead of with exact values, so a
                    // small change of shade or lighting does not fail the test.
                    Assert.True(sky.B > sky.R && sky.B > 150, $"sky is {sky}");
                    Assert.True(ground.G > ground.B && ground.G > ground.R, $"ground is {ground}");

                    // The gold title text at the top centre.
                    int gold = 0;
                    // Scans a strip of 400 by 50 pixels, 20000 in all; more than 500 gold ones,
                    // 2.5 percent, are enough, as letters fill only part of it.
                    for (int y = 15; y < 65; y++)
                        for (int x = 440; x < 840; x++)
                        {
                            var c = At(x, y);
                            if (c.R > 220 && c.G > 170 && c.B < 120) gold++;
                        }
                    Assert.True(gold > 500, $"{gold} gold pixels where the title should be");
                }
                finally { Raylib.UnloadImageColors(px); }
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void TheStartCanBeTimedToTheFirstFrameWithContentAndToTheFirstHuntingFrame()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-exit-at-");
        try
        {
            // The two runs get separate data folders, so the second does not start with saves or
            // cached data from the first.
            var content = GameProcess.Run(true, "--exit-at", "content", "--data-dir", Path.Combine(dir.FullName, "a"));
            Assert.True(content.ExitCode == 0, $"exit {content.ExitCode}\n{content.Output}\n{content.Errors}");
            Assert.Contains("Closed after frame 1, the first to show anything.", content.Output);
            var hunt = GameProcess.Run(true, "--exit-at", "hunt", "--scene", "Marshfowl", "--data-dir", Path.Combine(dir.FullName, "b"));
            Assert.True(hunt.ExitCode == 0, $"exit {hunt.ExitCode}\n{hunt.Output}\n{hunt.Errors}");
            // The boot scene comes first and the hunting scene is built at the end of a frame.
            var m = System.Text.RegularExpressions.Regex.Match(hunt.Output, @"Closed after frame (\d+), the first to show the hunting scene\.");
            Assert.True(m.Success, hunt.Output);
            // Frame 1 would mean the boot scene was skipped or miscounted, hence the lower bound
            // of 2; the upper bound catches a start that lingers before the hunting scene.
            Assert.InRange(int.Parse(m.Groups[1].Value), 2, 30);
            Assert.Contains("切换场景Marshfowl", hunt.Output);
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void RenderBenchmarkReportsBothLoops()
    {
        var r = GameProcess.Run(true, "--bench-render", "--frames", "5");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("the hunting scene (update, HUD and all) against bare raylib", r.Output);
        Assert.Contains("bare raylib loop:", r.Output);
        Assert.Contains("OpenGL: ", r.Output);
        // Every round gives a ratio; they come out ordered and plausible for the same meshes drawn.
        var ratio = System.Text.RegularExpressions.Regex.Match(r.Output, @"min (\d+\.\d+), median (\d+\.\d+), max (\d+\.\d+)");
        Assert.True(ratio.Success, r.Output);
        double min = double.Parse(ratio.Groups[1].Value), median = double.Parse(ratio.Groups[2].Value), max = double.Parse(ratio.Groups[3].Value);
        // The order is checked on the parsed numbers, so figures printed under the wrong label
        // fail, as does a ratio of zero.
        Assert.True(min > 0 && min <= median && median <= max, r.Output);
        // The frame of the scene allocates next to nothing once the scene is running.
        var m = System.Text.RegularExpressions.Regex.Match(r.Output, @"(\d+) bytes allocated per frame");
        Assert.True(m.Success, r.Output);
        // A small bound instead of zero tolerates a stray allocation averaged over the frames,
        // while code that creates more than a few small objects in each frame goes over it.
        Assert.InRange(int.Parse(m.Groups[1].Value), 0, 64);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'.")]
    [InlineData("--scene|Nowhere", "No scene named 'Nowhere'. Scenes: Splash, Boot, Menu, Marshfowl, RenderTest, UiDemo, Bench500, ScreensPreview, ConsentPreview.")]
    [InlineData("--headless", "--headless needs --seconds N")]
    [InlineData("--headless|--seconds|-3", "--seconds needs a positive number of seconds, not '-3'.")]
    [InlineData("--input|mouse", "--input is one of keyboard, phone, both, not 'mouse'.")]
    [InlineData("--soak|-2", "--soak needs a positive number of hours, not '-2'.")]
    [InlineData("--autoplay|--report", "--report needs a folder.")]
    [InlineData("--screenshot|shot.jpg", "--screenshot writes PNG files: 'shot.jpg' does not end in .png.")]
    public void BadCommandLinesEndWithAMessageAndExitCode2(string args, string message)
    {
        // The cases separate arguments with a bar, as each is a single string:
        // "--headless|--seconds|-3" becomes three arguments. None of these runs should get as far
        // as playing, so no data folder is given.
        var r = GameProcess.Run(false, args.Split('|'));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
    }
}
