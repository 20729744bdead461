namespace Marshfowl.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>
/// The engine's log. Game code writes fixed texts here; tests capture them.
/// Sinks are process-wide (the console, the log file); captures and listeners only hear lines
/// written on their own async flow, so tests running side by side do not hear each other's lines.
/// </summary>
public static class Log
{
    // The flow's listeners, innermost first: each one hears every line (nested captures all do).
    // A chain is never changed; one that ends is left out of the flow's next chain, and is skipped
    // by chains that tasks started earlier still hold.
    sealed class Listener(Listening handle, Listener? outer)
    {
        public readonly Listening Handle = handle;
        public readonly Listener? Outer = outer;
    }

    static readonly AsyncLocal<Listener?> listeners = new();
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
        // Background writes run with their caller's flow, so a listener may get lines from two threads.
        for (var l = listeners.Value; l is not null; l = l.Outer)
            if (!l.Handle.Ended) l.Handle.Hear(line);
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

    /// <summary>Calls <paramref name="hear"/> (from any thread) with every line written on this flow until the returned handle is disposed.</summary>
    public static IDisposable Listen(Action<LogLine> hear) => new Listening(hear);

    sealed class Listening : IDisposable
    {
        public readonly Action<LogLine> Hear;
        volatile bool ended;

        public Listening(Action<LogLine> hear)
        {
            Hear = hear;
            listeners.Value = new Listener(this, listeners.Value);
        }

        public bool Ended => ended;

        // Listeners may end in any order (a test's capture inside a listener of the game's).
        public void Dispose()
        {
            ended = true;
            listeners.Value = Without(listeners.Value, this);
        }

        static Listener? Without(Listener? chain, Listening gone)
        {
            if (chain is null) return null;
            var outer = Without(chain.Outer, gone);
            if (chain.Handle == gone || chain.Handle.Ended) return outer;
            return ReferenceEquals(outer, chain.Outer) ? chain : new Listener(chain.Handle, outer);
        }
    }

    public sealed class LogCapture : IDisposable
    {
        readonly Listening listening;
        public List<LogLine> Lines { get; } = [];

        internal LogCapture()
        {
            var lines = Lines;
            listening = new Listening(line => { lock (lines) lines.Add(line); });
        }

        public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);
        public IEnumerable<string> Errors => Texts(LogLevel.Error);
        public IEnumerable<string> Warnings => Texts(LogLevel.Warning);
        public IEnumerable<string> Infos => Texts(LogLevel.Info);

        public void Dispose() => listening.Dispose();
    }
}
