/*
 * Checks DataFile.Read, which takes a path and a byte limit and answers with a status, the bytes
 * and a problem text, and DataFile.Utf8, which decodes bytes and reports whether they were valid.
 * The file tests build a situation inside a temporary folder and read it through ReadWithin, so
 * that a blocked read shows as a failure. Links, pipes and file modes depend on the system, so
 * those cases return early where they cannot be set up.
 */
using System.Diagnostics;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Platform.Tests.Storage;

/// <summary>The bounded reader against what a data folder may hold instead of a small regular file.</summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and can reuse
    /// names such as "f"; Dispose removes it afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-datafile-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string At(string name) => Path.Combine(dir, name);

    /// <summary>Reads on a worker so that a reader that blocks fails the test instead of hanging it.</summary>
    static DataFileRead ReadWithin(string path, int max)
    {
        // If the time runs out the worker stays blocked, but it is a background thread and does
        // not keep the process alive.
        var reading = Task.Run(() => DataFile.Read(path, max));
        Assert.True(reading.Wait(TimeSpan.FromSeconds(20)), "the read of " + path + " did not return");
        return reading.Result;
    }

    public static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    static void MakeFifo(string path)
    {
        // The path goes in as a separate argument, so it needs no quoting. The exit code is
        // checked so that a failed mkfifo is not mistaken for a result of the reader.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("regular", DataFileStatus.Read)]
    [InlineData("empty", DataFileStatus.Read)]
    [InlineData("exactly the bound", DataFileStatus.Read)]
    [InlineData("one byte over", DataFileStatus.TooLarge)]
    [InlineData("sparse 3 GiB", DataFileStatus.TooLarge)]
    [InlineData("missing", DataFileStatus.Missing)]
    [InlineData("dangling link", DataFileStatus.Missing)]
    [InlineData("under a file", DataFileStatus.Missing)]
    [InlineData("folder", DataFileStatus.NotAFile)]
    [InlineData("link to /dev/zero", DataFileStatus.NotAFile)]
    [InlineData("link to /dev/null", DataFileStatus.NotAFile)]
    [InlineData("fifo", DataFileStatus.NotAFile)]
    [InlineData("link to a regular file", DataFileStatus.Read)]
    public void OnlyRegularFilesWithinTheBoundAreReadAndNothingBlocks(string what, DataFileStatus expected)
    {
        const int bound = 1000;
        var path = At("f");
        byte[] content = [];
        switch (what)
        {
            case "regular": content = "key = value\n"u8.ToArray(); File.WriteAllBytes(path, content); break;
            case "empty": File.WriteAllBytes(path, content); break;
            case "exactly the bound": content = new byte[bound]; Array.Fill(content, (byte)'x'); File.WriteAllBytes(path, content); break;
            case "one byte over": File.WriteAllBytes(path, new byte[bound + 1]); break;
            case "sparse 3 GiB":
                // 3L << 30 is 3221225472, more than an int can hold, so a length cut to 32 bits
                // would turn negative and slip under the bound. SetLength makes the size without
                // writing the content.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(3L << 30);
                break;
            case "missing": break;
            case "dangling link": if (!IsUnix) return; File.CreateSymbolicLink(path, At("nowhere")); break;
            // A regular file stands where a folder is needed, so nothing can exist at this path;
            // that counts as missing, not as unreadable.
            case "under a file": File.WriteAllText(At("a-file"), ""); path = Path.Combine(At("a-file"), "f"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // This device never reports an end, so a reader that trusted the end of the stream
            // would not return.
            case "link to /dev/zero": if (!File.Exists("/dev/zero")) return; File.CreateSymbolicLink(path, "/dev/zero"); break;
            // This device reads as empty, so without a check of the file's kind it would pass for
            // an empty file.
            case "link to /dev/null": if (!File.Exists("/dev/null")) return; File.CreateSymbolicLink(path, "/dev/null"); break;
            // No process writes to this pipe, and a plain open for reading would wait until one
            // did.
            case "fifo": if (!IsUnix) return; MakeFifo(path); break;
            case "link to a regular file":
                content = "linked"u8.ToArray();
                File.WriteAllBytes(At("target"), content);
                if (!IsUnix) return;
                File.CreateSymbolicLink(path, At("target"));
                break;
        }

        var r = ReadWithin(path, bound);
        Assert.Equal(expected, r.Status);
        if (expected == DataFileStatus.Read)
        {
            Assert.Equal(content, r.Bytes);
            Assert.Null(r.Problem);
        }
        else Assert.False(string.IsNullOrEmpty(r.Problem));
        if (expected == DataFileStatus.TooLarge)
        {
            Assert.Equal(bound, r.Bytes.Length); // the start is there for a reader that may use it
            Assert.Contains("bound", r.Problem);
        }
        if (expected == DataFileStatus.NotAFile) Assert.Contains("not a regular file", r.Problem);
    }

    [Fact]
    public void AFifoWithAWriterIsStillNotReadAndTheWriterIsNotHeld()
    {
        if (!IsUnix) return;
        var path = At("fifo");
        MakeFifo(path);
        // A writer that never ends: a reader that read pipes would never get to the end.
        using var writer = Process.Start(new ProcessStartInfo("sh", ["-c", "yes > \"$0\"", path]) { UseShellExecute = false })!;
        // The writer must be killed however the test ends, and with its whole tree, because yes
        // may run as a child of the shell and would outlive it.
        try
        {
            var r = ReadWithin(path, 1000);
            Assert.Equal(DataFileStatus.NotAFile, r.Status);
            Assert.Contains("a pipe", r.Problem);
        }
        finally { writer.Kill(entireProcessTree: true); }
    }

    [Fact]
    public void AFileThatCannotBeOpenedSaysWhy()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root reads whatever the mode says
        var path = At("locked");
        File.WriteAllText(path, "x");
        // The file exists but its owner may not read it, which separates Unreadable from Missing.
        // Dispose can still delete it, since that needs rights on the folder and not on the file.
        File.SetUnixFileMode(path, UnixFileMode.None);
        var r = ReadWithin(path, 1000);
        Assert.Equal(DataFileStatus.Unreadable, r.Status);
        Assert.Contains("permission denied", r.Problem);
    }

    [Theory]
    [InlineData(new byte[] { 0x61, 0x62 }, "ab", true)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x61 }, "a", true)]
    [InlineData(new byte[] { 0x61, 0xFF, 0x62 }, "a\uFFFDb", false)]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "\uFFFD\uFFFD\uFFFD", false)]
    public void TextIsStrictUtf8OrSaysItIsNot(byte[] bytes, string text, bool valid)
    {
        // A leading byte order mark is dropped and still valid. The byte 0xFF cannot occur in
        // UTF-8 and becomes one U+FFFD; ED A0 80 encodes a lone surrogate, which is forbidden, and
        // becomes three, one for each byte. Text comes back either way, and the flag tells whether
        // anything was replaced.
        Assert.Equal(text, DataFile.Utf8(bytes, out bool ok));
        Assert.Equal(valid, ok);
    }
}
