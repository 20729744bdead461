using System.Buffers.Binary;

namespace Marshfowl.Release;

/// <summary>What a Mac program or library says about itself in its load commands.</summary>
readonly record struct MachOFacts(string Cpu, Version? MinimumMacOS, bool Signed)
{
    const uint LoadBuildVersion = 0x32, LoadVersionMinMacOS = 0x24, LoadCodeSignature = 0x1D;

    static string CpuName(uint type) => type switch { 0x01000007 => "x86_64", 0x0100000C => "arm64", _ => $"cpu 0x{type:X}" };

    /// <summary>One entry per processor the file holds (a universal file holds several).</summary>
    public static List<MachOFacts> Read(byte[] file)
    {
        var list = new List<MachOFacts>();
        if (file.Length < 32) return list;
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (magic == 0xCAFEBABE)
        {
            int n = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            for (int i = 0; i < n; i++)
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + i * 20 + 8));
                if (Thin(file, offset) is { } f) list.Add(f);
            }
        }
        else if (Thin(file, 0) is { } f) list.Add(f);
        return list;
    }

    static MachOFacts? Thin(byte[] file, int at)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) != 0xFEEDFACFu) return null;
        uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 16));
        int p = at + 32;
        Version? minimum = null;
        bool signed = false;
        for (int i = 0; i < commands && p + 8 <= file.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(p));
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(p + 4));
            if (cmd == LoadBuildVersion) minimum = Decode(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(p + 12)));
            else if (cmd == LoadVersionMinMacOS) minimum = Decode(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(p + 8)));
            else if (cmd == LoadCodeSignature) signed = true;
            if (size <= 0) break;
            p += size;
        }
        return new MachOFacts(CpuName(cpu), minimum, signed);
    }

    // X.Y.Z packed as xxxx.yy.zz.
    static Version Decode(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
}
