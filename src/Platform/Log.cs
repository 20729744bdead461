namespace Marshfowl.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>
/// The engine's log. Game code writes fixed texts here; tests capture them.
/// Sinks are process-wide; a capture only sees lines written on its own thread's async flow,
/// so parallel test classes do not see each other's lines.
/// </summary>
public static class Log
{
    static readonly AsyncLocal<List<LogLine>?> capture = new();
    static readonly object sinkLock = new();
    static Action<LogLine>[] sinks = [];

    /// <summary>The most lines one kind of warning writes for one load or file; the rest are counted in one line.</summary>
    public const int MaxRepeats = 20;

    public static void Info(object? text) => Write(LogLevel.Info, text);
    public static void Warning(object? text) => Write(LogLevel.Warning, text);
    public static void Error(object? text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, object? text)
    {
        var line = new LogLine(level, text?.ToString() ?? "");
        // Background writes run with their caller's flow, so a capture may get lines from two threads.
        if (capture.Value is { } lines) lock (lines) lines.Add(line);
        foreach (var sink in sinks)
        {
            // A sink that throws would turn every logged error into a new one: it is dropped instead.
            try { sink(line); }
            catch (Exception e)
            {
                RemoveSink(sink);
                try { Console.Error.WriteLine($"Marshfowl: a log sink failed ({e.GetType().Name}: {e.Message}); it gets no more lines."); }
                catch (IOException) { }
            }
        }
    }

    public static void AddSink(Action<LogLine> sink)
    {
        lock (sinkLock) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (sinkLock) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Starts collecting lines written on this flow until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        readonly List<LogLine>? previous;
        public List<LogLine> Lines { get; } = [];

        internal LogCapture()
        {
            previous = capture.Value;
            capture.Value = Lines;
        }

        public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);
        public IEnumerable<string> Errors => Texts(LogLevel.Error);
        public IEnumerable<string> Warnings => Texts(LogLevel.Warning);
        public IEnumerable<string> Infos => Texts(LogLevel.Info);

        public void Dispose() => capture.Value = previous;
    }
}
