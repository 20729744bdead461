using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Marshfowl.Platform.Storage;

/// <summary>
/// The check kept beside a stored record (its own preference key, a sidecar file): the record's
/// bytes stay exactly as written, and one flipped bit anywhere in them is caught on load.
/// </summary>
public static class RecordChecksum
{
    /// <summary>Suffix of the sidecar file and of the preference key that hold a record's checksum.</summary>
    public const string Suffix = ".sha256";

    /// <summary>Lower-case hex SHA-256 of the text's UTF-8 bytes.</summary>
    public static string Of(string text)
    {
        // Hashed from a pooled buffer: a save on the frame allocates only the 64-character result.
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, utf8);
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(utf8.AsSpan(0, length), hash);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <summary>True when <paramref name="stored"/> (surrounding white space ignored) is the checksum of <paramref name="text"/>.</summary>
    public static bool Matches(string text, string? stored) =>
        stored is not null && string.Equals(stored.Trim(), Of(text), StringComparison.Ordinal);
}
