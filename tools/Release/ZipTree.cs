using System.IO.Compression;

namespace Marshfowl.Release;

/// <summary>
/// Zips a folder with each entry's Unix mode, so that a Mac or Linux unzip keeps the executable
/// bit of the game's program (a plain zip of a .app bundle gives a program that will not start).
/// </summary>
static class ZipTree
{
    const int RegularFile = 0x8000, Directory_ = 0x4000;

    /// <summary>Writes <paramref name="zipPath"/> with <paramref name="folder"/> as its one top entry.</summary>
    public static void Create(string folder, string zipPath)
    {
        var root = new DirectoryInfo(folder);
        if (!root.Exists) throw new DirectoryNotFoundException($"No folder {folder} to zip.");
        File.Delete(zipPath);
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        Add(zip, root, root.Name + "/");
    }

    static void Add(ZipArchive zip, DirectoryInfo dir, string prefix)
    {
        var entry = zip.CreateEntry(prefix);
        entry.ExternalAttributes = (Directory_ | Mode(dir)) << 16;
        foreach (var sub in dir.EnumerateDirectories().OrderBy(d => d.Name, StringComparer.Ordinal))
            Add(zip, sub, prefix + sub.Name + "/");
        foreach (var file in dir.EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (file.LinkTarget is not null) throw new InvalidOperationException($"{file.FullName} is a link; the archives hold plain files only.");
            var e = zip.CreateEntryFromFile(file.FullName, prefix + file.Name, CompressionLevel.SmallestSize);
            e.ExternalAttributes = (RegularFile | Mode(file)) << 16;
        }
    }

    static int Mode(FileSystemInfo f) => OperatingSystem.IsWindows()
        ? throw new PlatformNotSupportedException("Windows keeps no Unix modes to zip: make the archives on Linux.")
        : (int)File.GetUnixFileMode(f.FullName) & 0x1FF;

    /// <summary>The Unix permission bits of a zip entry (0 when the zip was not made on Unix).</summary>
    public static int ModeOf(ZipArchiveEntry e) => (e.ExternalAttributes >> 16) & 0x1FF;
}
