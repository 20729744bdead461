/*
 * Starts the program under conditions that a start can fail on and checks that it either refuses
 * with exit code 2 and a message naming the cause, or warns and plays on. Each test prepares its
 * fault in a temporary folder or in the child's environment, runs the game through GameProcess,
 * reads exit code and streams, and removes the folder at the end. The environment is changed only
 * on the child's start info, so the test process and the other tests keep theirs. Only the
 * two-games test starts a process by hand, because it needs one that is still running while the
 * next is started.
 */
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Desktop.Tests;

/// <summary>The program started the way faults meet it: a folder in use, a log that cannot be written, no display, a damaged font.</summary>
public class StartupFaultTests
{
    static DirectoryInfo Temp(string name) => Directory.CreateTempSubdirectory("marshfowl-" + name);

    [Fact]
    public void ASecondGameOnADataFolderInUseSaysWhichAndExitsWithoutWritingAnything()
    {
        var dir = Temp("lock");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var log = Path.Combine(dir.FullName, "second.log");
            GameProcess.Result r;
            // The test process itself holds the lock while the program runs. Leaving the block
            // releases it, which the second run further down depends on.
            using (var held = DataFolderLock.TryAcquire(data)) // what a running game holds
            {
                Assert.NotNull(held);
                r = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "5", "--data-dir", data, "--log", log);
            }
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            Assert.Contains(Path.GetFullPath(data), r.Errors);
            Assert.Contains("in use", r.Errors);
            // The lock file must be the folder's sole entry, so the refused run left neither a
            // save nor settings there.
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
            // The log path lies outside the data folder, so the check of the folder's entries
            // would not notice it.
            Assert.False(File.Exists(log));

            // Once the first game has ended the folder is free again.
            var again = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "3", "--data-dir", data);
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Output}\n{again.Errors}");
            Assert.True(File.Exists(Path.Combine(data, "persistent", "SaveData", "Marshfowl.json")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void WhileOneGameRunsASecondOnTheSameFolderIsRefusedAndTheFirstKeepsSaving()
    {
        var dir = Temp("twogames");
        var data = Path.Combine(dir.FullName, "data");
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 100000 seconds of game time is meant to outlast the test; the finally block ends the
        // game.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marshfowl.dll"), "--headless", "--autoplay", "--seconds", "100000", "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var first = System.Diagnostics.Process.Start(psi)!;
        try
        {
            // Keeps the error pipe drained. Unread, it could fill up and block the game, and the
            // loop below would then wait for a line that never comes.
            _ = first.StandardError.ReadToEndAsync();
            // The first game has its folder once it logs its first save.
            string? line;
            // ReadLine waits for the next line and gives null once the stream has ended, so null
            // here means that the first game ended without saving.
            while ((line = first.StandardOutput.ReadLine()) is not null && !line.Contains("First Save", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            // The rest of the output has to be read too, or a full pipe would halt the first game
            // while the second is tried.
            _ = first.StandardOutput.ReadToEndAsync();

            var second = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "5", "--data-dir", data);
            Assert.True(second.ExitCode == 2, $"exit {second.ExitCode}\n{second.Output}\n{second.Errors}");
            Assert.Contains(Path.GetFullPath(data), second.Errors);
            Assert.DoesNotContain("First Save", second.Output);
            Assert.False(first.HasExited);
        }
        finally
        {
            // The order matters: the game must be gone before its folder is deleted, or it could
            // still be writing there.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            dir.Delete(true);
        }
    }

    [Fact]
    public void StaleTempFilesOfKilledRunsAreRemovedAtStart()
    {
        var dir = Temp("stale");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var saves = Path.Combine(data, "persistent", "SaveData");
            Directory.CreateDirectory(saves);
            // Temp names are a dot, the target's file name, a number and .tmp. One lies in the
            // save folder and one at the top of the data folder, so both places must be cleaned.
            var stale = new[] { Path.Combine(saves, ".Marshfowl.json.4242.tmp"), Path.Combine(data, ".prefs.json.77.tmp") };
            // Cut-off JSON, as a run killed in the middle of writing would leave it.
            foreach (var f in stale) File.WriteAllText(f, "{\"money\":");
            // Ends in .tmp but lacks the dot and the number, so it belongs to the player and must
            // survive; a clean-up of every *.tmp would delete it.
            var players = Path.Combine(saves, "notes.tmp");
            File.WriteAllText(players, "mine");
            var r = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "1", "--data-dir", data);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            Assert.All(stale, f => Assert.False(File.Exists(f), f));
            Assert.True(File.Exists(players));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void WithoutAUsableHomeFolderTheProgramSaysWhereTheSavesGo()
    {
        var dir = Temp("nohome");
        try
        {
            // No --data-dir is passed, since the program has to choose the folder itself here.
            var r = GameProcess.Run(false, psi =>
            {
                psi.Environment["HOME"] = Path.Combine(dir.FullName, "no-such-home");
                // Moves the system's temp folder into the test's own, so that saves put there can
                // be found and are deleted with it.
                psi.Environment["TMPDIR"] = dir.FullName + "/";
                // Inherited values could name a usable folder, and the case under test would not
                // arise.
                foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", Application.DataDirVariable }) psi.Environment.Remove(v);
            }, "--headless", "--scene", "Marshfowl", "--seconds", "3");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            var warning = Assert.Single(r.Errors.Split('\n'), l => l.Contains("no usable home folder", StringComparison.Ordinal));
            Assert.Contains(dir.FullName, warning);
            // Searched through all subfolders, because the test fixes only the folder above the
            // saves, not the path below it.
            Assert.NotEmpty(Directory.GetFiles(dir.FullName, "Marshfowl.json", SearchOption.AllDirectories));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// /dev/full can be opened but fails each write as if the disk were full; /proc/version exists
    /// but is read-only. So the failure is met once while writing and once while opening.
    /// </summary>
    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/proc/version")]
    public void ALogOnATargetThatCannotTakeItIsReportedOnceAndTheGamePlaysOn(string target)
    {
        if (!File.Exists(target)) return; // not a Linux system
        var dir = Temp("fulllog");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var r = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "30", "--data-dir", data, "--log", target);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            // Exactly one line, though the run goes on for 30 s: a failing log must not complain
            // again at each message.
            Assert.Single(r.Errors.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", r.Errors); // no stack trace
            Assert.Contains("First Save", r.Output);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Null leaves DISPLAY unset; :8977 names a display on which no server is expected to listen.
    /// </summary>
    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":8977", "does not answer")]
    public void WithoutADisplayTheWindowIsNotTriedAndTheProgramSaysWhy(string? display, string said)
    {
        var dir = Temp("nodisplay");
        try
        {
            var r = GameProcess.Run(false, psi =>
            {
                // Both variables are cleared first, or the desktop the tests run on would lend the
                // game a working display.
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display is not null) psi.Environment["DISPLAY"] = display;
            }, "--scene", "Marshfowl", "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            Assert.Contains(said, r.Errors);
            Assert.Contains("--headless", r.Errors);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The rows unfold to "--scene Marshfowl --frames 10" and "--bench-render --frames 10 --quiet".
    /// In the wrapped command the last "sh" only fills $0, so that "$@" is the whole command line
    /// of the game and $? is its exit code.
    /// </summary>
    [WindowTheory]
    [InlineData("--scene", "Marshfowl")]
    [InlineData("--bench-render", "--frames")]
    public void ADisplayWithoutOpenGlIsNotTriedAndTheProgramSaysWhy(string option, string value)
    {
        if (GameProcess.XvfbRun is not { } xvfb) return; // a display without GLX needs a virtual one of its own
        var dir = Temp("noglx");
        try
        {
            // The game's own exit code is said by the shell inside: xvfb-run's own clean-up can fail on a busy machine.
            var r = GameProcess.RunWrapped([xvfb, "-a", "-s", "-screen 0 1280x720x24 -extension GLX", "sh", "-c", "\"$@\"; echo \"game exit $?\"", "sh"],
                psi => psi.Environment.Remove("DISPLAY"),
                option, value, option == "--bench-render" ? "10" : "--frames", option == "--bench-render" ? "--quiet" : "10", "--data-dir", Path.Combine(dir.FullName, "data"));
            // Without the check the window start crashed the process (SIGSEGV, 139).
            Assert.True(r.Output.Contains("game exit 2"), $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            Assert.Contains("no OpenGL support", r.Errors);
            Assert.Contains("--headless", r.Errors);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A copy of the bundled CJK subset damaged so that its offsets overflow the reader's arithmetic.</summary>
    static byte[] OverflowingFont()
    {
        var good = File.ReadAllBytes(Path.Combine(FontSet.BundledFontsDirectory(), FontSet.CjkFileName));
        // The fixed seed repeats the same damage on each run, so the same font and reader give the
        // same copy.
        var rng = new Random(16);
        for (int i = 0; i < 10_000; i++)
        {
            // A fresh copy for each try keeps the damage from adding up.
            var bytes = (byte[])good.Clone();
            // Overwrites one to five bytes within the first 512, where a TrueType file keeps its
            // header and the directory of table offsets.
            for (int k = rng.Next(1, 6); k > 0; k--) bytes[rng.Next(512)] = (byte)rng.Next(256);
            // Only a refusal caused by an overflow is wanted. A copy that parses or is refused for
            // another reason leads to the next try, and any other exception escapes and fails the
            // test.
            try { TrueTypeFont.Parse(bytes); }
            catch (InvalidDataException e) when (e.InnerException is OverflowException) { return bytes; }
            catch (InvalidDataException) { }
        }
        // Failing here is better than returning a font that does not overflow, with which the test
        // would pass without proving its case.
        throw new InvalidOperationException("no overflowing copy found");
    }

    [WindowFact]
    public void ADamagedFallbackFontIsSkippedWithOneWarning()
    {
        var dir = Temp("badfont");
        try
        {
            var font = Path.Combine(dir.FullName, "damaged.ttf");
            File.WriteAllBytes(font, OverflowingFont());
            var shot = Path.Combine(dir.FullName, "shot.png");
            var r = GameProcess.Run(true, psi => psi.Environment[FontSet.FallbackVariable] = font,
                "--scene", "Marshfowl", "--screenshot", shot, "--frames", "30", "--no-vsync", "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            // The screenshot shows that the game still got as far as drawing with the damaged font
            // configured.
            Assert.True(File.Exists(shot));
            // Both streams are searched together, so the warning counts wherever it is written,
            // and a repeat on the other stream fails the test.
            Assert.Single((r.Output + r.Errors).Split('\n'), l => l.Contains(font, StringComparison.Ordinal) && l.Contains("[Warning]", StringComparison.Ordinal));
        }
        finally { dir.Delete(true); }
    }
}
