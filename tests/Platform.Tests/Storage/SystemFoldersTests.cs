/*
 * Checks which data, config and cache folders are chosen for each kind of system. The system, the
 * home folder and the variable lookup are all passed in, so every row runs on any machine and
 * leaves the real environment alone.
 */
using Marshfowl.Platform.Storage;

namespace Marshfowl.Platform.Tests.Storage;

public class SystemFoldersTests
{
    const string Home = "/home/ana";

    [Theory]
    // Each system's own places; Windows and Linux follow what their variables say, and fall back when they are unset.
    [InlineData(SystemFolders.Kind.Windows, "APPDATA=R;LOCALAPPDATA=L", "R", "R", "L")]
    [InlineData(SystemFolders.Kind.Windows, "", "/home/ana/AppData/Roaming", "/home/ana/AppData/Roaming", "/home/ana/AppData/Local")]
    [InlineData(SystemFolders.Kind.Mac, "XDG_DATA_HOME=X;APPDATA=R", "/home/ana/Library/Application Support", "/home/ana/Library/Application Support", "/home/ana/Library/Caches")]
    [InlineData(SystemFolders.Kind.Unix, "", "/home/ana/.local/share", "/home/ana/.config", "/home/ana/.cache")]
    [InlineData(SystemFolders.Kind.Unix, "XDG_DATA_HOME=D;XDG_CONFIG_HOME=C;XDG_CACHE_HOME=K;APPDATA=R", "D", "C", "K")]
    [InlineData(SystemFolders.Kind.Unix, "XDG_DATA_HOME=;XDG_CONFIG_HOME=", "/home/ana/.local/share", "/home/ana/.config", "/home/ana/.cache")]
    public void EachSystemKeepsTheGamesFilesInItsOwnPlace(SystemFolders.Kind system, string environment, string data, string config, string cache)
    {
        // "XDG_DATA_HOME=" becomes a variable that is present but empty, while an absent one looks
        // up as null; the rows expect the same fallback for both.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var f = SystemFolders.For(system, Home, name => env.GetValueOrDefault(name));
        Assert.Equal((Norm(data), Norm(config), Norm(cache)), (Norm(f.Data), Norm(f.Config), Norm(f.Cache)));
    }

    /// <summary>
    /// Evens out the separators, because paths joined on Windows contain backslashes while the rows
    /// are written with slashes.
    /// </summary>
    static string Norm(string path) => path.Replace('\\', '/');
}
