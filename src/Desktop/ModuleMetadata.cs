/*
 * Turns an assembly file into a ModuleIdentity by following its headers from one offset to the
 * next: PE header, section table, CLI header, metadata root, table stream. The public Read opens
 * the file and turns the expected failures into null, while the private Read does the walk. Every
 * byte comes through At, which returns exactly what was asked for or throws. Sizes works out row
 * widths from the row counts and heap flags, so it can only be built once those are read. Sha1
 * serves PublicKeyToken, which shortens a public key for the display name.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Marshfowl.Desktop;

/// <summary>Who an assembly file is, as its metadata says, and how many rows its tables hold.</summary>
sealed record ModuleIdentity(string Name, string DisplayName, ushort[] Version, Guid Mvid, uint[] Rows)
{
    /// <summary>
    /// Metadata table numbers, used as indexes into Rows: Rows[TypeDef] is the number of type
    /// definitions. Rows has 64 entries, with 0 for a table the file lacks.
    /// </summary>
    public const int TypeRef = 0x01, TypeDef = 0x02, MethodDef = 0x06, TypeSpec = 0x1B;
}

/// <summary>
/// Reads an assembly's identity straight from its file (headers, the module and assembly rows,
/// the table sizes) with a few small reads, without loading it: the start-up record check asks
/// this of every assembly a record names, on the main thread, before the first frame.
/// </summary>
static class ModuleMetadata
{
    /// <summary>The identity of the assembly in <paramref name="path"/>, or null when the file is no assembly this reader can follow.</summary>
    public static ModuleIdentity? Read(string path)
    {
        // A damaged file shows up below as a bad slice, a failed checked cast or an early end, so
        // the filter lists those exceptions beside the file errors. Exceptions of other types
        // still reach the caller.
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or OverflowException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns exactly count bytes from offset, or throws. One read may deliver fewer bytes than
    /// asked, hence the loop; a read of zero bytes means the end of the file.
    /// </summary>
    static byte[] At(SafeFileHandle file, long offset, int count)
    {
        var buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(read), offset + read);
            if (n == 0) throw new InvalidDataException("the file ends early");
            read += n;
        }
        return buffer;
    }

    /// <summary>
    /// Metadata and PE headers are little-endian whatever the machine. A position outside the array
    /// throws ArgumentOutOfRangeException, which the public Read turns into null.
    /// </summary>
    static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    static ModuleIdentity? Read(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        var head = At(file, 0, (int)Math.Min(length, 4096));
        if (head.Length < 0x40 || head[0] != 'M' || head[1] != 'Z') return null;
        // An offset above int.MaxValue throws here instead of becoming a negative index.
        int pe = checked((int)U32(head, 0x3C));
        // The 24 bytes are the 4-byte signature and the 20-byte COFF header, after which the
        // optional header begins.
        if (pe + 24 > head.Length || U32(head, pe) != 0x00004550) return null;
        int sections = U16(head, pe + 6), optionalSize = U16(head, pe + 20), optional = pe + 24;
        int magic = U16(head, optional);
        // The data directories start at byte 96 of a PE32 optional header and at 112 in PE32+,
        // whose address fields are wider. The four bytes before them hold their count, which must
        // exceed 14 because entry 14, at 8 bytes an entry, locates the CLI header.
        int directories = magic == 0x10B ? optional + 96 : magic == 0x20B ? optional + 112 : -1;
        if (directories < 0 || U32(head, directories - 4) <= 14) return null;
        uint cliRva = U32(head, directories + 14 * 8);
        int table = optional + optionalSize;
        // A section header takes 40 bytes. When the table runs past the first block, head is read
        // again from the file's start, so earlier positions stay valid. This must precede the
        // first call of Offset, which reads head.
        if (table + sections * 40 > head.Length) head = At(file, 0, (int)Math.Min(length, table + sections * 40L));

        // Converts an address in the loaded image to a position in the file. With a section at
        // address 0x2000 whose data starts at 0x200 in the file, 0x2008 becomes 0x208.
        long Offset(uint rva)
        {
            for (int i = 0; i < sections; i++)
            {
                int s = table + i * 40;
                uint size = Math.Max(U32(head, s + 8), U32(head, s + 16)), va = U32(head, s + 12);
                if (rva >= va && rva < va + size) return rva - va + U32(head, s + 20);
            }
            throw new InvalidDataException("an address outside every section");
        }

        var cli = At(file, Offset(cliRva), 16);
        long metadata = Offset(U32(cli, 8));
        // The root and its stream headers have to fit in these 1024 bytes; a header beyond them
        // fails as a bad index.
        var root = At(file, metadata, (int)Math.Min(U32(cli, 12), 1024));
        if (U32(root, 0) != 0x424A5342) return null;
        int versionLength = checked((int)U32(root, 12));
        int streamCount = U16(root, 16 + versionLength + 2);
        long tables = -1, strings = -1, guids = -1, blobs = -1;
        int at = 16 + versionLength + 4;
        for (int i = 0; i < streamCount; i++)
        {
            // Each stream header is a 4-byte offset, a 4-byte size and a zero-terminated name
            // padded to four bytes. For "#~" at 40 the zero is at 42, and (42 + 4) & ~3 gives 44,
            // the next header. Offsets count from the metadata root, so it is added below.
            uint offset = U32(root, at);
            int nameEnd = at + 8 + root.AsSpan(at + 8).IndexOf((byte)0);
            string stream = Encoding.ASCII.GetString(root, at + 8, nameEnd - at - 8);
            at = (nameEnd + 4) & ~3;
            switch (stream)
            {
                case "#~" or "#-": tables = metadata + offset; break;
                case "#Strings": strings = metadata + offset; break;
                case "#GUID": guids = metadata + offset; break;
                case "#Blob": blobs = metadata + offset; break;
            }
        }
        if (tables < 0 || strings < 0 || guids < 0 || blobs < 0) return null;

        var header = At(file, tables, 24);
        int heapSizes = header[6];
        ulong valid = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(8));
        var counts = At(file, tables + 24, 4 * System.Numerics.BitOperations.PopCount(valid));
        var rows = new uint[64];
        // Only tables whose bit is set in valid have a count, so k moves on just for those. With
        // bits 0 and 2 set, the second count belongs to table 2.
        for (int t = 0, k = 0; t < 64; t++)
            if ((valid & (1UL << t)) != 0) rows[t] = U32(counts, 4 * k++);
        // Row data follows the counts directly, except when flag 0x40 announces four extra bytes
        // between them.
        long data = tables + 24 + counts.Length + ((heapSizes & 0x40) != 0 ? 4 : 0);
        var sizes = new Sizes(rows, heapSizes);
        // The reads below take the first row of each table as the only one. A module without an
        // assembly row, such as a netmodule, has no identity to report and gives null.
        if (rows[0x00] != 1 || rows[0x20] != 1) return null;

        long assemblyRow = data;
        // Tables lie one after another in number order, so the assembly row starts after all rows
        // of tables 0 to 0x1F. One wrong width in Sizes.Row would shift this position and yield
        // garbage.
        for (int t = 0; t < 0x20; t++) assemblyRow += (long)rows[t] * sizes.Row(t);
        var module = At(file, data, sizes.Row(0x00));
        var assembly = At(file, assemblyRow, sizes.Row(0x20));

        // Reads a heap index of 2 or 4 bytes and moves p past it, so calls must follow the column
        // order of the row.
        uint Index(byte[] row, ref int p, int size)
        {
            uint v = size == 2 ? U16(row, p) : U32(row, p);
            p += size;
            return v;
        }
        int mp = 2 + sizes.String;
        uint mvidIndex = Index(module, ref mp, sizes.Guid);
        // GUID indexes count from 1 in steps of 16 bytes: index 1 is the start of the heap, and 0
        // means none.
        var mvid = mvidIndex == 0 ? Guid.Empty : new Guid(At(file, guids + (mvidIndex - 1) * 16L, 16));

        var version = new[] { U16(assembly, 4), U16(assembly, 6), U16(assembly, 8), U16(assembly, 10) };
        // Skips the hash algorithm (4 bytes), the four version numbers (8) and the flags (4). Key,
        // name and culture follow in that order.
        int ap = 16;
        uint keyIndex = Index(assembly, ref ap, sizes.Blob);
        uint nameIndex = Index(assembly, ref ap, sizes.String);
        uint cultureIndex = Index(assembly, ref ap, sizes.String);
        string name = String(file, strings, nameIndex), culture = String(file, strings, cultureIndex);
        var key = Blob(file, blobs, keyIndex);
        string token = key.Length == 0 ? "null" : PublicKeyToken(key);
        // Put together by hand: a formatted string would compile its number formatting at the start.
        string display = name + ", Version=" + Number(version[0]) + "." + Number(version[1]) + "." + Number(version[2]) + "." + Number(version[3]) +
                         ", Culture=" + (culture.Length == 0 ? "neutral" : culture) + ", PublicKeyToken=" + token;
        return new ModuleIdentity(name, display, version, mvid, rows);
    }

    /// <summary>
    /// Reads a zero-terminated UTF-8 name; the zero has to come within 512 bytes.
    /// </summary>
    static string String(SafeFileHandle file, long heap, uint index)
    {
        var bytes = At(file, heap + index, 512);
        int end = bytes.AsSpan().IndexOf((byte)0);
        if (end < 0) throw new InvalidDataException("a name without an end");
        return Encoding.UTF8.GetString(bytes, 0, end);
    }

    static byte[] Blob(SafeFileHandle file, long heap, uint index)
    {
        if (index == 0) return [];
        var head = At(file, heap + index, 4);
        int length, skip;
        // The top bits of the first byte tell whether the length takes 1, 2 or 4 bytes. A 160-byte
        // key starts with 0x80 0xA0: (0 << 8) | 0xA0 is 160, and two bytes are skipped.
        if ((head[0] & 0x80) == 0) (length, skip) = (head[0], 1);
        else if ((head[0] & 0xC0) == 0x80) (length, skip) = (((head[0] & 0x3F) << 8) | head[1], 2);
        else (length, skip) = (((head[0] & 0x1F) << 24) | (head[1] << 16) | (head[2] << 8) | head[3], 4);
        // Checked before the read, so a corrupt length cannot cause a huge allocation.
        if (length > 4096) throw new InvalidDataException("a public key of " + length + " bytes");
        return At(file, heap + index + skip, length);
    }

    /// <summary>The last eight bytes of the key's SHA-1, reversed, in hex: the token an assembly's full name carries.</summary>
    static string PublicKeyToken(byte[] key)
    {
        var hash = Sha1.Hash(key);
        var token = new byte[8];
        for (int i = 0; i < 8; i++) token[i] = hash[hash.Length - 1 - i];
        var hex = new char[16];
        for (int i = 0; i < 8; i++)
        {
            hex[2 * i] = "0123456789abcdef"[token[i] >> 4];
            hex[2 * i + 1] = "0123456789abcdef"[token[i] & 15];
        }
        return new string(hex);
    }

    static string Number(ushort n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The byte width of each table's row, by the sizes of the heaps and tables it points into.</summary>
    sealed class Sizes(uint[] rows, int heapSizes)
    {
        /// <summary>
        /// Each flag bit widens the indexes into one heap from 2 to 4 bytes. Inside this class
        /// String, Guid and Blob are these widths, not types.
        /// </summary>
        public int String => (heapSizes & 1) != 0 ? 4 : 2;
        public int Guid => (heapSizes & 2) != 0 ? 4 : 2;
        public int Blob => (heapSizes & 4) != 0 ? 4 : 2;

        int T(int table) => rows[table] < 0x10000 ? 2 : 4;

        /// <summary>
        /// Width of an index that can point into several tables and keeps its low bits to say
        /// which. With 2 tag bits, 14 remain for the row: 16383 rows still fit in 2 bytes, 16384
        /// need 4. Only the largest table counts, so the order of the arguments does not matter; -1
        /// marks an unused tag.
        /// </summary>
        int Coded(int bits, params int[] tables)
        {
            uint most = 0;
            foreach (int t in tables) if (t >= 0) most = Math.Max(most, rows[t]);
            return most < (1u << (16 - bits)) ? 2 : 4;
        }

        int TypeDefOrRef => Coded(2, 0x02, 0x01, 0x1B);
        int HasConstant => Coded(2, 0x04, 0x08, 0x17);
        int HasCustomAttribute => Coded(5, 0x06, 0x04, 0x01, 0x02, 0x08, 0x09, 0x0A, 0x00, 0x0E, 0x17, 0x14, 0x11, 0x1A, 0x1B, 0x20, 0x23, 0x26, 0x27, 0x28, 0x2A, 0x2C, 0x2B);
        int HasFieldMarshal => Coded(1, 0x04, 0x08);
        int HasDeclSecurity => Coded(2, 0x02, 0x06, 0x20);
        int MemberRefParent => Coded(3, 0x02, 0x01, 0x1A, 0x06, 0x1B);
        int HasSemantics => Coded(1, 0x14, 0x17);
        int MethodDefOrRef => Coded(1, 0x06, 0x0A);
        int MemberForwarded => Coded(1, 0x04, 0x06);
        int CustomAttributeType => Coded(3, -1, -1, 0x06, 0x0A, -1);
        int ResolutionScope => Coded(2, 0x00, 0x1A, 0x23, 0x01);

        /// <summary>
        /// Sums the column widths of one row. With small heaps and tables, a module row is 2 + 2 +
        /// 3 * 2 = 10 bytes and an assembly row 22. Tables above 0x20 throw, as nothing before the
        /// assembly row needs them.
        /// </summary>
        public int Row(int table) => table switch
        {
            0x00 => 2 + String + Guid * 3,
            0x01 => ResolutionScope + String * 2,
            0x02 => 4 + String * 2 + TypeDefOrRef + T(0x04) + T(0x06),
            0x03 => T(0x04),
            0x04 => 2 + String + Blob,
            0x05 => T(0x06),
            0x06 => 4 + 2 + 2 + String + Blob + T(0x08),
            0x07 => T(0x08),
            0x08 => 2 + 2 + String,
            0x09 => T(0x02) + TypeDefOrRef,
            0x0A => MemberRefParent + String + Blob,
            0x0B => 2 + HasConstant + Blob,
            0x0C => HasCustomAttribute + CustomAttributeType + Blob,
            0x0D => HasFieldMarshal + Blob,
            0x0E => 2 + HasDeclSecurity + Blob,
            0x0F => 2 + 4 + T(0x02),
            0x10 => 4 + T(0x04),
            0x11 => Blob,
            0x12 => T(0x02) + T(0x14),
            0x13 => T(0x14),
            0x14 => 2 + String + TypeDefOrRef,
            0x15 => T(0x02) + T(0x17),
            0x16 => T(0x17),
            0x17 => 2 + String + Blob,
            0x18 => 2 + T(0x06) + HasSemantics,
            0x19 => T(0x02) + MethodDefOrRef * 2,
            0x1A => String,
            0x1B => Blob,
            0x1C => 2 + MemberForwarded + String + T(0x1A),
            0x1D => 4 + T(0x04),
            0x1E => 8,
            0x1F => 4,
            0x20 => 4 + 2 * 4 + 4 + Blob + String * 2,
            _ => throw new InvalidDataException("table " + table + " is not measured here"),
        };
    }
}

/// <summary>SHA-1, for the eight bytes of an assembly's public key token only: no cryptography library is loaded at the start for them.</summary>
static class Sha1
{
    public static byte[] Hash(ReadOnlySpan<byte> message)
    {
        uint h0 = 0x67452301, h1 = 0xEFCDAB89, h2 = 0x98BADCFE, h3 = 0x10325476, h4 = 0xC3D2E1F0;
        long bits = (long)message.Length * 8;
        // Room for the message, the 0x80 marker and the 8-byte bit length, rounded up to whole
        // 64-byte blocks: 55 bytes fit in one block, 56 need two.
        int padded = (message.Length + 9 + 63) / 64 * 64;
        var data = new byte[padded];
        message.CopyTo(data);
        data[message.Length] = 0x80;
        BinaryPrimitives.WriteInt64BigEndian(data.AsSpan(padded - 8), bits);
        Span<uint> w = stackalloc uint[80];
        for (int chunk = 0; chunk < padded; chunk += 64)
        {
            for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(chunk + 4 * i));
            // Stretches the block's 16 words to 80. Each depends on earlier ones, so they must be
            // filled in rising order.
            for (int i = 16; i < 80; i++) w[i] = uint.RotateLeft(w[i - 3] ^ w[i - 8] ^ w[i - 14] ^ w[i - 16], 1);
            uint a = h0, b = h1, c = h2, d = h3, e = h4;
            for (int i = 0; i < 80; i++)
            {
                uint f, k;
                if (i < 20) (f, k) = ((b & c) | (~b & d), 0x5A827999);
                else if (i < 40) (f, k) = (b ^ c ^ d, 0x6ED9EBA1);
                else if (i < 60) (f, k) = ((b & c) | (b & d) | (c & d), 0x8F1BBCDC);
                else (f, k) = (b ^ c ^ d, 0xCA62C1D6);
                // These sums rely on uint arithmetic wrapping at 32 bits; a checked context would
                // throw here.
                uint t = uint.RotateLeft(a, 5) + f + e + k + w[i];
                (e, d, c, b, a) = (d, c, uint.RotateLeft(b, 30), a, t);
            }
            // Added to the running state rather than replacing it, so each block's result depends
            // on all the blocks before it.
            h0 += a; h1 += b; h2 += c; h3 += d; h4 += e;
        }
        var hash = new byte[20];
        // SHA-1 output is big-endian, unlike the file's fields. PublicKeyToken takes the last
        // eight bytes, so the byte order here decides the token.
        BinaryPrimitives.WriteUInt32BigEndian(hash, h0);
        BinaryPrimitives.WriteUInt32BigEndian(hash.AsSpan(4), h1);
        BinaryPrimitives.WriteUInt32BigEndian(hash.AsSpan(8), h2);
        BinaryPrimitives.WriteUInt32BigEndian(hash.AsSpan(12), h3);
        BinaryPrimitives.WriteUInt32BigEndian(hash.AsSpan(16), h4);
        return hash;
    }
}
