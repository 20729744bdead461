namespace Marshfowl.Platform.Storage;

/// <summary>
/// One game per data folder: an OS file lock held for the whole run. A second game on the same
/// folder would write its stale record over the first one's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".marshfowl.lock";

    FileStream? stream;

    public string Folder { get; }

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (created when missing); null when another
    /// process holds it. Throws IOException or UnauthorizedAccessException when the folder
    /// cannot be used at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var claim = Claim(folder);
        if (claim.Lock is not null || claim.InUse) return claim.Lock;
        throw claim.Error ?? new UnauthorizedAccessException(claim.Problem);
    }

    /// <summary>What came of claiming a data folder: the lock, or that another game holds it, or why the folder cannot be used.</summary>
    public sealed record Outcome(DataFolderLock? Lock, bool InUse, string? Problem, Exception? Error);

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (created when missing). When it cannot, says
    /// whether another game holds it, or else what is wrong with the folder or its lock file, in
    /// words a player can act on.
    /// </summary>
    public static Outcome Claim(string folder)
    {
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, false, FolderProblem(folder, e), e);
        }
        try
        {
            // No sharing: on Unix this is an exclusive flock, on Windows a share-none handle; both end with the process.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // A lock file that can be written says nothing of its folder, where the saves go.
            if (!MayWrite(folder))
            {
                fs.Dispose();
                return new(null, false, $"the data folder {folder} cannot be written (permission denied)", null);
            }
            return new(new DataFolderLock(folder, fs), false, null, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new(null, true, $"the data folder {folder} is in use by another running game", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, false, LockProblem(folder, path, e), e);
        }
    }

    /// <summary>A lock another process holds: the lock call would block (Unix), or the file is shared (Windows).</summary>
    static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);
        int wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        return e.HResult == wouldBlock;
    }

    const int ReadOnlyFileSystem = 30; // EROFS on Linux and the BSDs

    static string Cause(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: ReadOnlyFileSystem } => "it is on a read-only file system",
        _ => e.Message,
    };

    static string FolderProblem(string folder, Exception e)
    {
        if (File.Exists(folder)) return $"the data folder {folder} is {WhatIs(folder)}, not a folder";
        // The nearest part of the path that exists says why nothing can be made below it.
        for (var up = Path.GetDirectoryName(folder); up is not null; up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up)) return $"the data folder {folder} cannot be made: {up} is {WhatIs(up)}, not a folder";
        }
        return e is IOException { HResult: ReadOnlyFileSystem }
            ? $"the data folder {folder} cannot be made: it is on a read-only file system"
            : $"the data folder {folder} cannot be made ({Cause(e)})";
    }

    static string LockProblem(string folder, string path, Exception e)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target && !LinkLeadsSomewhere(info))
            return $"its lock file {path} is a symbolic link to {target}, which does not exist and cannot be made; remove the link";
        if (Directory.Exists(path)) return $"its lock file {path} is a folder; remove it";
        if (e is IOException { HResult: ReadOnlyFileSystem }) return $"the data folder {folder} is on a read-only file system";
        if (e is UnauthorizedAccessException)
            return File.Exists(path) && MayWrite(folder)
                ? $"its lock file {path} cannot be opened for writing (permission denied)"
                : $"the data folder {folder} cannot be written (permission denied)";
        return $"its lock file {path} cannot be taken: {e.Message}";
    }

    /// <summary>Whether this process may make files in <paramref name="folder"/> (asked of the system, nothing is written).</summary>
    static bool MayWrite(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return access(folder, 2 /* W_OK */) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int access([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    static bool LinkLeadsSomewhere(FileInfo link)
    {
        try { return link.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true }; }
        catch (IOException) { return false; } // a loop of links
    }

    static string WhatIs(string path)
    {
        var r = DataFile.Read(path, 0);
        return r.Status == DataFileStatus.NotAFile && r.Problem is { } p && p.StartsWith("is ", StringComparison.Ordinal)
            ? p[3..p.IndexOf(',')]
            : "a file";
    }

    /// <summary>The folder a run's data lives in: the data root, or the persistent data folder.</summary>
    public static string FolderOfThisRun => Application.DataRoot ?? Application.persistentDataPath;

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
