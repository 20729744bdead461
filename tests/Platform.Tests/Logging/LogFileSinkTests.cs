/*
 * Exercises the file sink on real paths and the process's sink list with a delegate that throws.
 * The file tests write through LogFileSink directly, while the last one goes through Log.AddSink
 * and Log.Error, which is why the class belongs to the process-wide collection. Cleanup sits in
 * finally blocks, so a failed assertion leaves neither a directory nor a registered sink behind.
 */
namespace Marshfowl.Platform.Tests.Logging;

// Sinks hear every line of the process.
[Collection(ProcessWide.Name)]
public class LogFileSinkTests
{
    static LogLine Line(string text) => new(LogLevel.Error, text);

    [Fact]
    public void LinesAreAppendedAfterWhatAnEarlierRunWrote()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-log");
        try
        {
            // Nothing has made "sub" yet, so the first sink has to create the directory before it
            // can open the file.
            var path = Path.Combine(dir.FullName, "sub", "run.log");
            using (var first = new LogFileSink(path)) first.Write(Line("one"));
            using (var second = new LogFileSink(path)) second.Write(Line("two"));
            Assert.Equal(["[Error] one", "[Error] two"], File.ReadAllLines(path));
        }
        finally { dir.Delete(true); }
    }

    // Targets that open but cannot take a line, and ones that cannot even be opened.
    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/proc/version")]
    [InlineData("DIRECTORY")]
    public void AFailingTargetIsReportedOnceAndThenLeftAlone(string target)
    {
        if (target.StartsWith('/') && !File.Exists(target)) return; // not a Linux system
        var dir = Directory.CreateTempSubdirectory("marshfowl-log");
        try
        {
            // A directory stands in for a target that cannot be opened as a file on any system.
            var path = target == "DIRECTORY" ? dir.FullName : target;
            var errors = new StringWriter();
            using var sink = new LogFileSink(path, errors);
            // A hundred failing writes against one expected notice: a sink that reported each
            // failure would leave many lines in errors.
            for (int i = 0; i < 100; i++) sink.Write(Line("line " + i + new string('x', 200)));
            Assert.False(sink.Healthy);
            var notices = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var notice = Assert.Single(notices);
            Assert.Contains(Path.GetFullPath(path), notice);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ASinkThatThrowsIsDroppedAndTheCallerGoesOn()
    {
        int calls = 0;
        Action<LogLine> broken = _ => { calls++; throw new IOException("No space left on device"); };
        Log.AddSink(broken);
        try
        {
            Log.Error("first");
            Log.Error("second");
            Assert.Equal(1, calls);
        }
        finally { Log.RemoveSink(broken); }
    }
}
