/*
 * Checks that the version compiled into the game equals the text of the VERSION file, and that the
 * loaded menu scene shows it with a leading "v" in its bottom right corner.
 */
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.app;

public sealed class GameVersionTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static string VersionFile()
    {
        // Climbs from the test binaries' folder towards the root and takes the nearest VERSION
        // file, so the depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VERSION"))) return File.ReadAllText(Path.Combine(d.FullName, "VERSION")).Trim();
        throw new DirectoryNotFoundException("No VERSION file above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheMenuShowsTheVersionOfTheVersionFileInItsBottomRightCorner()
    {
        Assert.Equal(VersionFile(), GameVersion.Text);
        var world = new World();
        GameScenes.Register(world);
        world.Scenes.LoadSceneNow(GameScenes.Menu);
        world.RunFor(0.5, 0.02);
        var text = GameObject.Find("Version")!.GetComponent<Text>()!;
        Assert.Equal("v" + VersionFile(), text.text);
        Assert.True(text.gameObject.activeInHierarchy);
        var rect = text.GetComponent<RectTransform>()!;
        // Both anchors at (1, 0) pin the label to the right edge and the bottom.
        Assert.Equal((new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(1f, 0f)), (rect.anchorMin, rect.anchorMax));
    }
}
