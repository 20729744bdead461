/*
 * Checks that the data folder, the preferences and the shared writer belong to the flow of
 * execution that configured them. One test runs two flows side by side on separate folders; the
 * other configures the folder inside a task and looks at it from the awaiting flow.
 */
using Marshfowl.Platform.Storage;

namespace Marshfowl.Platform.Tests.Storage;

/// <summary>Each flow keeps its own data folder (tests side by side), shared with the tasks it starts (the window's launch worker).</summary>
public sealed class StorageFlowTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void TwoFlowsOnTheirOwnFoldersKeepTheirPreferencesAndWritesApart()
    {
        // Lines both threads up twice: both folders are configured before either writes, and both
        // have flushed before either reads, so any mixing would show.
        using var together = new Barrier(2);
        string? Run(string name)
        {
            var root = Path.Combine(data.Path, name);
            Application.Configure(root);
            together.SignalAndWait();
            for (int i = 0; i < 50; i++)
            {
                PlayerPrefs.SetString("who", name + i);
                // Both flows use the same key on the shared writer, so a replacement across flows
                // would lose one flow's save.
                OrderedWriter.Shared.Enqueue("prefs", PlayerPrefs.Save);
            }
            OrderedWriter.Shared.Flush();
            together.SignalAndWait();
            if (Application.DataRoot != Path.GetFullPath(root)) return $"{name} lost its folder";
            if (PlayerPrefs.GetString("who") != name + 49) return $"{name} reads '{PlayerPrefs.GetString("who")}'";
            Application.Configure(root); // read again from the file
            return PlayerPrefs.GetString("who") == name + 49 ? null : $"{name}'s file holds '{PlayerPrefs.GetString("who")}'";
        }
        // The starting text is itself a failure message; Run returns null on success.
        string? a = "did not end", b = "did not end";
        // Started without this flow's context, as two tests of the runner are.
        var threads = new[] { new Thread(() => a = Run("a")), new Thread(() => b = Run("b")) };
        foreach (var t in threads) t.UnsafeStart();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(a);
        Assert.Null(b);
        // The other two flows configured folders of their own, and this one must still see its
        // own.
        Assert.Equal(Path.GetFullPath(data.Path), Application.DataRoot);
    }

    [Fact]
    public async Task AFolderSetUpByATaskOfTheFlowIsTheFlowsFolder()
    {
        var elsewhere = Path.Combine(data.Path, "launch");
        // A plain AsyncLocal value set inside Task.Run is not visible to the awaiting code, so the
        // folder has to be held in something that the flow and its tasks share.
        await Task.Run(() =>
        {
            Application.Configure(elsewhere);
            PlayerPrefs.SetInt("launched", 1);
        });
        Assert.Equal(Path.GetFullPath(elsewhere), Application.DataRoot);
        Assert.Equal(1, PlayerPrefs.GetInt("launched"));
    }
}
