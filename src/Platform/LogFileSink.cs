namespace Marshfowl.Platform;

/// <summary>
/// Appends log lines to a file. A log must never end the game: when the file cannot be opened
/// or a write fails (a full disk, /dev/full, a read-only file) it says so once on stderr and
/// stops writing that file; the game goes on.
/// </summary>
public sealed class LogFileSink : IDisposable
{
    readonly object gate = new();
    readonly TextWriter errors;
    StreamWriter? writer;

    public string Path { get; }

    /// <summary>False once the file failed; no more lines go to it.</summary>
    public bool Healthy { get { lock (gate) return writer is not null; } }

    /// <param name="errors">Where the one failure notice goes (stderr).</param>
    public LogFileSink(string path, TextWriter? errors = null)
    {
        this.errors = errors ?? Console.Error;
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // Appended: the log of an earlier run is what a player sends when something went wrong.
            writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Fail(e);
        }
    }

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.WriteLine(line.ToString());
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                var broken = writer;
                writer = null;
                Fail(e);
                try { broken.Dispose(); } catch (Exception d) when (IsWriteFailure(d)) { }
            }
        }
    }

    void Fail(Exception e)
    {
        writer = null;
        try { errors.WriteLine($"Marshfowl: the log file {Path} cannot be written ({e.Message}); no more lines go to it."); }
        catch (Exception n) when (IsWriteFailure(n)) { }
    }

    static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ObjectDisposedException;

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); } catch (Exception e) when (IsWriteFailure(e)) { }
            writer = null;
        }
    }
}
