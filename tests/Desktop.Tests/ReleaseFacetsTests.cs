/*
 * Holds the built program to the VERSION file and looks at the pixels IconArt paints. The version
 * is asked of the program as a process, once through --version and once through the first line of
 * its log. The icon is painted inside the test process and read as four bytes per pixel, row by
 * row, with alpha last.
 */
namespace Marshfowl.Desktop.Tests;

/// <summary>What the players' download relies on in the program: its version and its icon.</summary>
public class ReleaseFacetsTests
{
    /// <summary>
    /// Walks up from the test's output folder to the nearest VERSION file; passing the root without
    /// finding one throws, so the test fails rather than comparing with nothing.
    /// </summary>
    static string VersionFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VERSION"))) return File.ReadAllText(Path.Combine(d.FullName, "VERSION")).Trim();
        throw new DirectoryNotFoundException("No VERSION file above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheProgramSaysTheVersionOfTheVersionFileAndLogsItFirst()
    {
        var version = VersionFile();
        var r = GameProcess.Run(false, "--version");
        Assert.Equal((0, "Marshfowl " + version), (r.ExitCode, r.Output.Trim()));

        var dir = Directory.CreateTempSubdirectory("marshfowl-version");
        try
        {
            var log = Path.Combine(dir.FullName, "run.log");
            var run = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "0.1", "--quiet", "--data-dir", Path.Combine(dir.FullName, "data"), "--log", log);
            Assert.True(run.ExitCode == 0, run.Errors);
            // The space and bracket end the version, so 1.2 would not pass for 1.20.
            Assert.StartsWith($"[Info] Marshfowl {version} (", File.ReadLines(log).First());
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void TheIconIsARoundedTileWithAPictureOnIt(int size)
    {
        var px = IconArt.Paint(size);
        Assert.Equal(size * size * 4, px.Length);
        byte Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        // Transparent outside the rounded corners, opaque inside the tile.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) }) Assert.Equal(0, Alpha(x, y));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 2, size / 10 + 1));
        // A picture, not a flat fill: many colours, even at 16 px.
        var colours = new HashSet<int>();
        // Packs each opaque colour into one int. Half-transparent edge pixels are left out, as
        // their blending could swell the count; 16 px needs 32 colours, 256 px needs 512.
        for (int i = 0; i < px.Length; i += 4) if (px[i + 3] == 255) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count >= size * 2, $"{colours.Count} colours at {size} px");
    }

    [Fact]
    public void TheIconRefusesSizesNoSystemUses()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Paint(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Paint(5000));
    }
}
