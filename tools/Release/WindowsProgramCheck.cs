using System.Buffers.Binary;

namespace Marshfowl.Release;

/// <summary>
/// What Explorer shows of a Windows program, read from its PE file: whether it is a windowed
/// program (no console opens beside the game), its icon, and the version in its version resource.
/// </summary>
sealed record WindowsProgramFacts(bool Windowed, int IconImages, bool IconGroup, string? FileVersion, string? ProductName)
{
    const int ResourceTypeIcon = 3, ResourceTypeIconGroup = 14, ResourceTypeVersion = 16;

    public static WindowsProgramFacts Read(byte[] pe)
    {
        if (pe.Length < 0x40 || pe[0] != 'M' || pe[1] != 'Z') throw new InvalidDataException("Not a Windows program (no MZ header).");
        int peAt = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C));
        if (BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(peAt)) != 0x00004550) throw new InvalidDataException("Not a PE file.");
        int coff = peAt + 4;
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(coff + 2));
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(coff + 16));
        int optional = coff + 20;
        bool pe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional)) == 0x20B;
        int subsystem = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional + 68));
        int directories = optional + (pe32Plus ? 112 : 96);
        uint resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(directories + 2 * 8));
        int sectionTable = optional + optionalSize;

        int Offset(uint rva)
        {
            for (int i = 0; i < sections; i++)
            {
                int s = sectionTable + i * 40;
                uint va = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 12));
                uint size = Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 8)), BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 16)));
                uint raw = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 20));
                if (rva >= va && rva < va + size) return (int)(rva - va + raw);
            }
            throw new InvalidDataException($"RVA 0x{rva:X} lies in no section.");
        }

        if (resourceRva == 0) return new(subsystem == 2, 0, false, null, null);
        int root = Offset(resourceRva);
        int icons = 0;
        bool group = false;
        byte[]? version = null;
        foreach (var (type, typeDir) in Entries(pe, root, root))
        {
            // Below each type: names, then languages, then the data entry.
            foreach (var (_, nameDir) in Entries(pe, root, typeDir))
                foreach (var (_, dataEntry) in Entries(pe, root, nameDir))
                {
                    uint dataRva = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(dataEntry));
                    int dataSize = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(dataEntry + 4));
                    if (type == ResourceTypeIcon) icons++;
                    if (type == ResourceTypeIconGroup) group = true;
                    if (type == ResourceTypeVersion) version = pe.AsSpan(Offset(dataRva), dataSize).ToArray();
                }
        }
        return new(subsystem == 2, icons, group, version is null ? null : FixedFileVersion(version), version is null ? null : VersionString(version, "ProductName"));
    }

    /// <summary>The (id, offset) entries of a resource directory; offsets of subdirectories or data entries.</summary>
    static IEnumerable<(int id, int at)> Entries(byte[] pe, int root, int dir)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(dir + 12));
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(dir + 14));
        for (int i = 0; i < named + ids; i++)
        {
            int e = dir + 16 + i * 8;
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(e));
            uint target = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(e + 4));
            yield return ((name & 0x80000000u) != 0 ? -1 : (int)name, root + (int)(target & 0x7FFFFFFFu));
        }
    }

    /// <summary>"1.2.3.0" from VS_FIXEDFILEINFO, found by its signature.</summary>
    static string? FixedFileVersion(byte[] v)
    {
        for (int i = 0; i + 16 <= v.Length; i += 4)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(v.AsSpan(i)) != 0xFEEF04BDu) continue;
            uint ms = BinaryPrimitives.ReadUInt32LittleEndian(v.AsSpan(i + 8));
            uint ls = BinaryPrimitives.ReadUInt32LittleEndian(v.AsSpan(i + 12));
            return $"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}.{ls & 0xFFFF}";
        }
        return null;
    }

    /// <summary>A value of the string table (UTF-16, key then value, each padded to four bytes).</summary>
    static string? VersionString(byte[] v, string key)
    {
        var text = System.Text.Encoding.Unicode.GetString(v);
        int at = text.IndexOf(key + "\0", StringComparison.Ordinal);
        if (at < 0) return null;
        int start = at + key.Length + 1;
        while (start < text.Length && text[start] == '\0') start++;
        int end = text.IndexOf('\0', start);
        return end < 0 ? null : text[start..end];
    }
}
