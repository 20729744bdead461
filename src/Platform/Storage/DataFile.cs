using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Marshfowl.Platform.Storage;

/// <summary>What came of reading one file of the data folder.</summary>
public enum DataFileStatus
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>There is nothing at the path (or only a link to nothing).</summary>
    Missing,
    /// <summary>Something is there, but no regular file: a folder, a pipe, a device, a socket.</summary>
    NotAFile,
    /// <summary>A regular file larger than its bound; <see cref="DataFileRead.Bytes"/> holds its first bytes up to the bound.</summary>
    TooLarge,
    /// <summary>The file could not be opened or read (permissions, I/O errors).</summary>
    Unreadable,
}

/// <summary>The bytes of a file read by <see cref="DataFile.Read"/>, or why there are none.</summary>
public readonly record struct DataFileRead(DataFileStatus Status, byte[] Bytes, long Size, string? Problem)
{
    public bool IsRead => Status == DataFileStatus.Read;
    public bool Exists => Status != DataFileStatus.Missing;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped); bytes that are not UTF-8 become U+FFFD.</summary>
    public string Text => DataFile.Utf8(Bytes, out _);

    /// <summary>The bytes as a text file: in the encoding its byte-order mark names (UTF-16, UTF-32), else UTF-8 as <see cref="Text"/>.</summary>
    public string TextByMark
    {
        get
        {
            using var reader = new StreamReader(new MemoryStream(Bytes, writable: false), new UTF8Encoding(false, false), detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }
}

/// <summary>
/// The one way the game reads a file of its data folder: it opens only regular files, reads no
/// more than the bound given for that file, never waits on a pipe or a device, and says what
/// is wrong when it cannot read one. Every bound is a constant here, beside the file it is for.
/// </summary>
public static partial class DataFile
{
    /// <summary>The settings file (marshfowl.ini / marshfowl.json): a few hundred bytes in use.</summary>
    public const int SettingsBound = 64 * 1024;
    /// <summary>The preference store (prefs.json): one save record, its checksum and a few small entries.</summary>
    public const int PreferencesBound = 4 * 1024 * 1024;
    /// <summary>A save record (Marshfowl.json, in every save folder): about 1 KB in use.</summary>
    public const int SaveRecordBound = 1024 * 1024;
    /// <summary>A sidecar beside a record (its checksum, its save counter): one short line.</summary>
    public const int SidecarBound = 4 * 1024;

    /// <summary>
    /// Reads the file at <paramref name="path"/> if it is a regular file of at most
    /// <paramref name="maxBytes"/> bytes. Never throws for what is found at the path, and never
    /// blocks on what is not a regular file.
    /// </summary>
    public static DataFileRead Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        SafeFileHandle? handle = null;
        try
        {
            var opened = Open(path, out handle);
            if (opened is { } failed) return failed;
            var kind = KindOf(handle!, out long size);
            if (kind != FileKind.Regular) return new(DataFileStatus.NotAFile, [], 0, "is " + Describe(kind) + ", not a regular file");
            return ReadBounded(handle!, size, maxBytes);
        }
        catch (UnauthorizedAccessException)
        {
            return new(DataFileStatus.Unreadable, [], 0, "cannot be read: permission denied");
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            return new(DataFileStatus.Unreadable, [], 0, "cannot be read: " + e.Message);
        }
        finally { handle?.Dispose(); }
    }

    /// <summary>"holds 3.2 MiB, more than its bound of 64 KiB" and the like, for messages.</summary>
    public static string SizeText(long n) => n switch
    {
        >= 1024L * 1024 * 1024 => (n / (1024.0 * 1024 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " GiB",
        >= 1024 * 1024 => (n / (1024.0 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MiB",
        >= 1024 => (n / 1024.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " KiB",
        _ => n + " bytes",
    };

    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly UTF8Encoding LenientUtf8 = new(false, false);

    /// <summary>The bytes as text: strict UTF-8 when they are, else with U+FFFD for what is not (<paramref name="valid"/> false).</summary>
    public static string Utf8(ReadOnlySpan<byte> bytes, out bool valid)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            valid = true;
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            valid = false;
            return LenientUtf8.GetString(bytes);
        }
    }

    static DataFileRead ReadBounded(SafeFileHandle handle, long size, int maxBytes)
    {
        if (size > maxBytes)
        {
            // Only the start: a caller may use what the bound allows (a settings file's first lines).
            var head = new byte[maxBytes];
            int got = ReadInto(handle, head);
            return new(DataFileStatus.TooLarge, got == maxBytes ? head : head[..got], size,
                "holds " + SizeText(size) + ", more than its bound of " + SizeText(maxBytes));
        }
        // Some files tell no size (0), and a file may grow while it is read: the buffer grows up
        // to the bound, and one byte more tells whether there is more.
        var buffer = new byte[(int)Math.Max(1, Math.Min(maxBytes + 1L, size > 0 ? size + 1 : 4096))];
        int read = 0;
        using (var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0))
        {
            while (true)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
                if (read > maxBytes)
                    return new(DataFileStatus.TooLarge, buffer[..maxBytes], Math.Max(size, read),
                        "holds more than its bound of " + SizeText(maxBytes));
                if (read == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
        }
        return new(DataFileStatus.Read, read == buffer.Length ? buffer : buffer[..read], read, null);
    }

    static int ReadInto(SafeFileHandle handle, byte[] buffer)
    {
        int read = 0;
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read;
    }

    enum FileKind { Regular, Directory, Pipe, CharacterDevice, BlockDevice, Socket, Other }

    static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a pipe",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Socket => "a socket",
        _ => "something else",
    };

    /// <summary>
    /// Opens for reading only what is a regular file: what the path leads to is looked at first,
    /// so a pipe (whose open would wait for a writer) or a device is never opened at all.
    /// </summary>
    static DataFileRead? Open(string path, out SafeFileHandle? handle)
    {
        handle = null;
        if (OperatingSystem.IsWindows())
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return new(DataFileStatus.Missing, [], 0, "does not exist");
            if (Directory.Exists(path)) return new(DataFileStatus.NotAFile, [], 0, "is a folder, not a regular file");
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return null;
        }
        if (nativeStat)
        {
            try
            {
                var kind = StatusOf(path, -1, out _, out int errno);
                if (errno != 0)
                    return errno switch
                    {
                        ENOENT => new(DataFileStatus.Missing, [], 0, "does not exist"),
                        ENOTDIR => new(DataFileStatus.Missing, [], 0, "does not exist (a part of its path is a file)"),
                        EACCES or EPERM => new(DataFileStatus.Unreadable, [], 0, "cannot be read: permission denied"),
                        _ => new(DataFileStatus.Unreadable, [], 0, "cannot be read: " + Marshal.GetPInvokeErrorMessage(errno)),
                    };
                if (kind != FileKind.Regular) return new(DataFileStatus.NotAFile, [], 0, "is " + Describe(kind) + ", not a regular file");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeStat = false;
            }
        }
        if (!nativeStat && !File.Exists(path))
            return Directory.Exists(path) ? new(DataFileStatus.NotAFile, [], 0, "is a folder, not a regular file") : new(DataFileStatus.Missing, [], 0, "does not exist");
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return null;
    }

    /// <summary>The kind and size of what <paramref name="path"/> leads to (or, with a descriptor, of the open file); errno when it cannot be told.</summary>
    static unsafe FileKind StatusOf(string? path, IntPtr fd, out long size, out int errno)
    {
        byte* status = stackalloc byte[StatusBufferBytes];
        new Span<byte>(status, StatusBufferBytes).Clear();
        int rc = path is not null ? SystemNative_Stat(path, status) : SystemNative_FStat(fd, status);
        errno = rc == 0 ? 0 : Marshal.GetLastPInvokeError();
        // The runtime's own status record begins with its flags, the mode and the owner; the size follows.
        int mode = *(int*)(status + 4);
        size = *(long*)(status + 16);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    static FileKind KindOf(SafeFileHandle handle, out long size)
    {
        size = 0;
        if (OperatingSystem.IsWindows())
        {
            size = RandomAccess.GetLength(handle);
            return GetFileType(handle) == FileTypeDisk ? FileKind.Regular : FileKind.Other;
        }
        if (nativeStat)
        {
            // Once more on what was opened: something else may have been put there meanwhile.
            bool added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                var kind = StatusOf(null, handle.DangerousGetHandle(), out size, out int errno);
                if (errno != 0) throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                return kind;
            }
            finally { if (added) handle.DangerousRelease(); }
        }
        // Without the status call only the length is known: a device reads as empty, and the
        // bound still holds for anything that streams.
        size = RandomAccess.GetLength(handle);
        return FileKind.Regular;
    }

    static bool nativeStat = true;

    const int StatusBufferBytes = 512; // larger than the runtime's record in any version
    const int ENOENT = 2, ENOTDIR = 20, EACCES = 13, EPERM = 1;
    const uint FileTypeDisk = 1;

    // The runtime's own native library (always loaded), marshalled at build time: every start
    // reads its settings through these, and a stub made at run time, or a search for another
    // library, would cost it.
    [LibraryImport("libSystem.Native", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static unsafe partial int SystemNative_Stat(string path, byte* status);
    [LibraryImport("libSystem.Native", SetLastError = true)] private static unsafe partial int SystemNative_FStat(IntPtr fd, byte* status);
    [LibraryImport("kernel32", SetLastError = true)] private static partial uint GetFileType(SafeFileHandle handle);
}
