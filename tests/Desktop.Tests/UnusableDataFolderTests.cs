/*
 * Stages faults in the data folder, runs the real game on each and demands a normal exit, one
 * warning with the true cause and an untouched folder. Where the fault needs an existing save, a
 * first run makes it; then the fault is set, a snapshot is taken, the game runs again and a second
 * snapshot must equal the first. Some faults need a wrapper command around the game, for a
 * read-only mount or a plain user, and are skipped with a note when the machine cannot supply it.
 * A second class checks in a real window that the warning is drawn.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Marshfowl.Platform.Storage;
using Xunit.Abstractions;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// Data folders the game cannot keep anything in: it plays, says on screen and in the log that
/// progress will not be kept and why, and writes, moves and deletes nothing there.
/// </summary>
public class UnusableDataFolderTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives false both for a command that fails and for one that cannot be started, which
    /// Process.Start reports as a Win32Exception. A missing tool therefore leads to a skip, not to
    /// a failed test.
    /// </summary>
    static bool Succeeds(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    static bool IsRoot => OperatingSystem.IsLinux() && Succeeds("sh", "-c", "test \"$(id -u)\" = 0");

    /// <summary>What runs the game so that file modes hold for it (root passes them by), or null when that cannot be had here.</summary>
    static string[]? AsPlainUser()
    {
        // An empty array means that no wrapper is needed, which differs from null, where the
        // caller has to skip.
        if (!IsRoot) return [];
        string[] nobody = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
        // Tries the whole change of user on a harmless command, which also shows that the other
        // user can read the program. Having setpriv alone would not be enough.
        return Succeeds(nobody[0], [.. nobody[1..], "test", "-r", GameProcess.Program]) ? nobody : null;
    }

    /// <summary>Every entry below <paramref name="root"/> with its kind and content, to tell that nothing changed.</summary>
    static List<string> Snapshot(string root)
    {
        var list = new List<string>();
        // The root itself may be a file or missing, as with a data folder that is a file, so these
        // get a one-line snapshot that can be compared in the same way.
        if (!Directory.Exists(root)) return [File.Exists(root) ? "file " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(root))) : "none"];
        // By default the enumeration leaves out hidden entries, which on Linux are those whose
        // names start with a dot; with 0 they count too. Sorting makes two snapshots comparable,
        // as the order of enumeration is not fixed.
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }).Order())
        {
            var info = new FileInfo(entry);
            // Links are told apart first and recorded by their target. A dangling link has no
            // content to hash, and reading through a sound one would describe a different file.
            string what = info.LinkTarget is { } t ? "link " + t
                : Directory.Exists(entry) ? "folder"
                : "file " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry)));
            list.Add(Path.GetRelativePath(root, entry) + ": " + what);
        }
        return list;
    }

    [Theory]
    [InlineData("a dangling lock link", "is a symbolic link to")]
    [InlineData("a lock that is a folder", "is a folder; remove it")]
    [InlineData("a data folder that is a file", "is a file, not a folder")]
    [InlineData("/dev/null as the data folder", "/dev/null is a device, not a folder")]
    [InlineData("a read-only mount", "is on a read-only file system")]
    [InlineData("a read-only data folder", "cannot be written (permission denied)")]
    [InlineData("a read-only home", "cannot be made (permission denied)")]
    public void AFolderThatCannotBeUsedIsPlayedWithoutKeepingAnythingAndTheTrueCauseIsSaid(string fault, string cause)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("marshfowl-unusable");
        File.SetUnixFileMode(dir.FullName, (UnixFileMode)0x1ED); // 755: a plain user may pass
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var home = Path.Combine(dir.FullName, "home");
            // These faults are set on a folder that was already played in, so the run must also
            // load the earlier save. The others start with no data folder or with something else
            // in its place.
            bool hadSave = fault is "a dangling lock link" or "a lock that is a folder" or "a read-only mount" or "a read-only data folder";
            if (hadSave)
            {
                // The read-only folder's game was played by the same user: its lock file is that user's, and writable.
                var player = fault == "a read-only data folder" ? AsPlainUser() : [];
                if (player is null)
                {
                    output.WriteLine("skipped: the tests run as root and no plain user can run the program (setpriv)");
                    return;
                }
                Directory.CreateDirectory(data);
                File.SetUnixFileMode(data, (UnixFileMode)0x1FF); // 777 while it is played
                string[] first = ["--headless", "--scene", "Marshfowl", "--seconds", "3", "--data-dir", data, "--quiet"];
                // A plain user must play the first game as well when the tests run as root;
                // otherwise the files would belong to root and the later refusal could come from
                // them, not from the folder's mode.
                var played = player.Length == 0 ? GameProcess.Run(false, first) : GameProcess.RunWrapped(player, _ => { }, first);
                Assert.True(played.ExitCode == 0, played.Errors);
            }
            string[] wrapper = [];
            Action<ProcessStartInfo> setup = _ => { };
            string? dataDir = data;
            switch (fault)
            {
                case "a dangling lock link":
                    File.Delete(Path.Combine(data, DataFolderLock.FileName));
                    // The folder "gone" does not exist either, so creating the lock through the
                    // link fails as well.
                    File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), Path.Combine(dir.FullName, "gone", "lock"));
                    break;
                case "a lock that is a folder":
                    File.Delete(Path.Combine(data, DataFolderLock.FileName));
                    Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));
                    break;
                case "a data folder that is a file":
                    File.WriteAllText(data, "not a folder");
                    break;
                case "/dev/null as the data folder":
                    dataDir = "/dev/null";
                    break;
                case "a read-only mount":
                    // Tried beforehand because some systems forbid new namespaces, and the wrapped
                    // game would then fail for a reason unrelated to the test.
                    if (!Succeeds("unshare", "-rm", "true"))
                    {
                        output.WriteLine("skipped: no mount namespace can be made here (unshare -rm)");
                        return;
                    }
                    // The shell takes the word after the script, the data folder, as $0 and the
                    // game's command line as $@. The folder is first mounted onto itself, because
                    // the remount can then make just that mount read-only. The mount lives in the
                    // private namespace, so outside it the folder stays writable for the cleanup.
                    wrapper = ["unshare", "-rm", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"", data];
                    break;
                case "a read-only data folder":
                case "a read-only home":
                    // File modes do not bind root, so without a plain user the folder would be
                    // writable after all.
                    if (AsPlainUser() is not { } user)
                    {
                        output.WriteLine("skipped: the tests run as root and no plain user can run the program (setpriv)");
                        return;
                    }
                    wrapper = user;
                    var folder = fault == "a read-only home" ? home : data;
                    Directory.CreateDirectory(folder);
                    // EnumerateDirectories leaves out its starting folder, hence the Prepend. Mode
                    // 555 still allows listing and passing through, so the walk can go on while
                    // the modes change; it forbids adding and removing entries, while the files
                    // keep their own modes.
                    foreach (var d in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).Prepend(folder))
                        File.SetUnixFileMode(d, (UnixFileMode)0x16D); // 555
                    if (fault == "a read-only home")
                    {
                        // With no folder on the command line the game has to choose its own. HOME
                        // points to the read-only folder, and the variables removed below could
                        // otherwise lead it elsewhere.
                        dataDir = null;
                        setup = psi =>
                        {
                            psi.Environment["HOME"] = home;
                            foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", Application.DataDirVariable }) psi.Environment.Remove(v);
                        };
                    }
                    break;
            }
            // The data folder is null in the read-only home case alone, which is handled first, so
            // the null-forgiving mark holds.
            var watched = fault == "a read-only home" ? home : dataDir!;
            var before = Snapshot(watched);

            string[] args = ["--headless", "--scene", "Marshfowl", "--seconds", "3", "--quiet", .. dataDir is null ? Array.Empty<string>() : ["--data-dir", dataDir]];
            var r = wrapper.Length == 0 ? GameProcess.Run(false, setup, args) : GameProcess.RunWrapped(wrapper, setup, args);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            // Assert.Single fails for no such line and also for two, so the warning must come
            // exactly once.
            var warning = Assert.Single(r.Errors.Split('\n'), l => l.Contains("Progress will not be kept this run: ", StringComparison.Ordinal));
            Assert.Contains(cause, warning);
            // A lock that cannot be made must not be mistaken for one held by another running
            // game.
            Assert.DoesNotContain("in use by another", r.Errors);
            Assert.DoesNotContain("   at ", r.Errors); // no stack trace
            Assert.Contains("First Save", r.Output); // the hunt played on to its first save
            if (hadSave) Assert.DoesNotContain("was found neither", r.Output); // what was kept is still loaded
            Assert.Equal(before, Snapshot(watched));
        }
        finally
        {
            // Without the write permission a plain user could not delete what lies inside the 555
            // folders. This also runs after the early returns, and the top folder needs nothing,
            // as it has been 755 since the start.
            foreach (var d in Directory.EnumerateDirectories(dir.FullName, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, (UnixFileMode)0x1ED);
            dir.Delete(true);
        }
    }
}

/// <summary>The warning as the player sees it.</summary>
public class UnusableDataFolderWindowTests
{
    [WindowFact]
    public unsafe void TheWarningStandsAcrossTheTopOfTheHunt()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-unusable-window");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName)); // a lock that is a folder
            var shot = Path.Combine(dir.FullName, "shot.png");
            var layout = Path.Combine(dir.FullName, "layout.txt");
            var r = GameProcess.Run(true, "--scene", "Marshfowl", "--lang", "en", "--windowed", "1280x720", "--screenshot", shot, "--layout", layout,
                "--frames", "40", "--no-vsync", "--data-dir", data);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            var text = Assert.Single(File.ReadAllLines(layout), l => l.StartsWith("UnsavedRunNotice/Strip/Text ", StringComparison.Ordinal));
            // The numbers after the name are separated by spaces. The second must be 0, which puts
            // the strip at the top; the third must exceed 1000 in a window 1280 wide, and the
            // fourth must lie from 11 to 39.
            var rect = text.Split(' ')[1..].Select(int.Parse).ToArray();
            Assert.True(rect[1] == 0 && rect[2] > 1000 && rect[3] is > 10 and < 40, "the strip lies at " + text);

            var image = Raylib_cs.Raylib.LoadImage(shot);
            var px = Raylib_cs.Raylib.LoadImageColors(image);
            try
            {
                // Takes every eighth pixel of the third row. In an image 1280 wide that is 160
                // samples, and more than 160 * 3 / 4 = 120 of them must be red, which shows a
                // strip across the width and not a small box.
                int red = 0;
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = px[2 * image.Width + x]; // above the letters
                    if (c.R > 100 && c.G < 60 && c.B < 60) red++;
                }
                Assert.True(red > image.Width / 8 * 3 / 4, $"{red} red samples along the top edge");
            }
            finally
            {
                // Both are native memory that the garbage collector does not free, and the colours
                // are an allocation apart from the image, so each is released, even after a failed
                // assertion.
                Raylib_cs.Raylib.UnloadImageColors(px);
                Raylib_cs.Raylib.UnloadImage(image);
            }
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName)); // nothing written
        }
        finally { dir.Delete(true); }
    }
}
