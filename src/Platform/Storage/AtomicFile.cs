using System.Buffers;
using System.Runtime.InteropServices;

namespace Marshfowl.Platform.Storage;

/// <summary>Writes a file so that a crash or a power loss mid-write leaves either the old or the new content.</summary>
public static class AtomicFile
{
    const string TempSuffix = ".tmp";

    /// <param name="syncDirectory">False only when another write into the same folder follows at once and syncs it.</param>
    public static void WriteAllText(string path, string text, bool syncDirectory = true)
    {
        // Encoded into a pooled buffer and written unbuffered: a save's writes allocate next to nothing.
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Length));
        try
        {
            int length = Utf8.GetBytes(text, utf8);
            WriteAllBytes(path, utf8.AsSpan(0, length), syncDirectory);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    static readonly System.Text.UTF8Encoding Utf8 = new(false);

    /// <inheritdoc cref="WriteAllText"/>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool syncDirectory = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + TempSuffix);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the folder's own entry list: without this a power loss can bring the old file back.
        if (syncDirectory) SyncDirectory(dir);
    }

    /// <summary>
    /// Removes the temp files that killed runs left in <paramref name="folder"/> (ours are named
    /// ".NAME.PID.tmp"); only call it while no other game writes there. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemps(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        string own = "." + Environment.ProcessId + TempSuffix;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*" + TempSuffix))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(own, StringComparison.Ordinal) || !IsTempName(name)) continue;
                try { File.Delete(file); removed++; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>".NAME.DIGITS.tmp": only what this writer makes, never a player's own file.</summary>
    static bool IsTempName(string name)
    {
        var stem = name[..^TempSuffix.Length];
        int dot = stem.LastIndexOf('.');
        if (dot <= 1) return false;
        var pid = stem.AsSpan(dot + 1);
        if (pid.IsEmpty) return false;
        foreach (var c in pid) if (c is < '0' or > '9') return false;
        return true;
    }

    static void SyncDirectory(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
