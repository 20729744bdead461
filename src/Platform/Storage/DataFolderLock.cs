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
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            // No sharing: on Unix this is an exclusive flock, on Windows a share-none handle; both end with the process.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(folder, fs);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>The folder a run's data lives in: the data root, or the persistent data folder.</summary>
    public static string FolderOfThisRun => Application.DataRoot ?? Application.persistentDataPath;

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
