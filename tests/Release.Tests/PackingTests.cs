/*
 * Checks the release archives and the inspectors that read programs back. The zip tests build a
 * small folder tree, pack it with ZipTree and compare names and Unix modes. The bundle tests write
 * a minimal macOS app with at most one chosen defect, zip it and expect MacBundleCheck to name
 * that defect. Programs are hand-made Mach-O headers, or the tool's own assembly for the Windows
 * side, so no real release is needed.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Marshfowl.Release.Tests;

public sealed class PackingTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-pack-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void AZipKeepsTheExecutableBitUnderItsOneTopFolder()
    {
        var top = Directory.CreateDirectory(Path.Combine(dir, "Game-1.0")).FullName;
        Directory.CreateDirectory(Path.Combine(top, "bin"));
        File.WriteAllText(Path.Combine(top, "bin", "run"), "#!/bin/sh\n");
        // The binary digits are the permission bits in threes: 111 101 101 is octal 755, and 110
        // 100 100 below is 644. They are set explicitly so that the umask of the machine does not
        // matter.
        File.SetUnixFileMode(Path.Combine(top, "bin", "run"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(top, "README.txt"), "hello");
        File.SetUnixFileMode(Path.Combine(top, "README.txt"), (UnixFileMode)0b110_100_100);
        var zipPath = Path.Combine(dir, "game.zip");
        ZipTree.Create(top, zipPath);

        using var zip = ZipFile.OpenRead(zipPath);
        // ToDictionary throws on a repeated key, so this also proves that no path was packed
        // twice.
        var modes = zip.Entries.ToDictionary(e => e.FullName, ZipTree.ModeOf);
        // Folders have entries of their own, with a trailing slash and a mode; the comparison is
        // of the whole set, so an extra entry fails too.
        Assert.Equal(new Dictionary<string, int>
        {
            ["Game-1.0/"] = 0b111_101_101, ["Game-1.0/bin/"] = 0b111_101_101,
            ["Game-1.0/bin/run"] = 0b111_101_101, ["Game-1.0/README.txt"] = 0b110_100_100
        }, modes);
        Assert.Equal("hello", new StreamReader(zip.GetEntry("Game-1.0/README.txt")!.Open()).ReadToEnd());
    }

    [Fact]
    public void ALinkIsRefusedRatherThanPackedAsItsTarget()
    {
        var top = Directory.CreateDirectory(Path.Combine(dir, "Game")).FullName;
        // Following the link would put a file from outside the tree into the archive.
        File.CreateSymbolicLink(Path.Combine(top, "passwd"), "/etc/passwd");
        Assert.Throws<InvalidOperationException>(() => ZipTree.Create(top, Path.Combine(dir, "g.zip")));
    }

    [Fact]
    public void AProgramsVersionResourceIsReadBack()
    {
        // The tool's own assembly is a PE file whose version resource the build wrote from VERSION.
        var facts = WindowsProgramFacts.Read(File.ReadAllBytes(typeof(ZipTree).Assembly.Location));
        var version = File.ReadAllText(Path.Combine(RepositoryRoot(), "VERSION")).Trim();
        // The file version has four parts, so a VERSION of 1.2.3 reads back as 1.2.3.0. The tool
        // is a console program without icons, hence false and 0.
        Assert.Equal((version + ".0", "Marshfowl.Release", false, 0), (facts.FileVersion, facts.ProductName, facts.Windowed, facts.IconImages));
        // Bytes that are no PE file raise an error, where the Mach-O reader returns an empty list.
        Assert.Throws<InvalidDataException>(() => WindowsProgramFacts.Read(new byte[64]));
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first folder holding VERSION; Parent is null
        // above the root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VERSION"))) return d.FullName;
        throw new DirectoryNotFoundException("No VERSION file above " + AppContext.BaseDirectory);
    }
}

public sealed class MacBundleTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-mac-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    const uint Arm64 = 0x0100000C, X64 = 0x01000007;

    /// <summary>The head of a 64-bit Mach-O file: its processor, a minimum macOS (13.4) and maybe a signature.</summary>
    static byte[] MachO(uint cpu, bool signed)
    {
        var commands = new List<byte[]>();
        // A build version load command: its kind, its own size of 24 bytes, the platform, then the
        // minimum system version. The fields left alone stay zero.
        var build = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(build, 0x32);
        BinaryPrimitives.WriteUInt32LittleEndian(build.AsSpan(4), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(build.AsSpan(8), 1);
        // The major number sits in the upper 16 bits, the minor in the next 8 and the patch in the
        // lowest 8: 13.4 becomes 0x000D0400.
        BinaryPrimitives.WriteUInt32LittleEndian(build.AsSpan(12), (13u << 16) | (4u << 8));
        commands.Add(build);
        if (signed)
        {
            // Only the presence of a signature command is shown: its data offset and size stay
            // zero, and no signature follows.
            var sig = new byte[16];
            BinaryPrimitives.WriteUInt32LittleEndian(sig, 0x1D);
            BinaryPrimitives.WriteUInt32LittleEndian(sig.AsSpan(4), 16);
            commands.Add(sig);
        }
        // The 64-bit Mach-O header takes 32 bytes and the commands follow directly: 32 + 24 + 16 =
        // 72 bytes when signed.
        var file = new byte[32 + commands.Sum(c => c.Length)];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), cpu);
        // The reader learns from this count how many commands follow, so it must match the list.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)commands.Count);
        int at = 32;
        foreach (var c in commands) { c.CopyTo(file, at); at += c.Length; }
        return file;
    }

    /// <summary>
    /// One version fills both version keys, so the wrong version spoils the two together.
    /// </summary>
    static string Plist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <plist version="1.0"><dict>
          <key>CFBundleName</key><string>Marshfowl</string>
          <key>CFBundleDisplayName</key><string>Marshfowl</string>
          <key>CFBundleIdentifier</key><string>com.vozoduzede.marshfowl</string>
          <key>CFBundleExecutable</key><string>Marshfowl</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>CFBundleIconFile</key><string>Marshfowl.icns</string>
          <key>LSMinimumSystemVersion</key><string>13.4</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict></plist>
        """;

    /// <summary>
    /// Each known fault word changes one thing; any other text, such as the empty one, builds a
    /// sound bundle. A new case needs a branch here and a row in the theory below.
    /// </summary>
    string Bundle(string fault)
    {
        var contents = Path.Combine(dir, "Marshfowl-1.2.3-osx-arm64", "Marshfowl.app", "Contents");
        Directory.CreateDirectory(Path.Combine(contents, "MacOS", "assets", "fonts"));
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.WriteAllText(Path.Combine(contents, "Info.plist"), Plist(fault == "version" ? "1.2.2" : "1.2.3"));
        var exe = Path.Combine(contents, "MacOS", "Marshfowl");
        // Only the main program takes the fault; the library beside it stays arm64 and signed, so
        // a reported problem points to the program.
        File.WriteAllBytes(exe, MachO(fault == "intel" ? X64 : Arm64, signed: fault != "unsigned"));
        File.SetUnixFileMode(exe, (UnixFileMode)(fault == "mode" ? 0b110_100_100 : 0b111_101_101));
        File.WriteAllBytes(Path.Combine(contents, "MacOS", "libraylib.dylib"), MachO(Arm64, true));
        File.WriteAllText(Path.Combine(contents, "MacOS", "assets", "fonts", "DejaVuSans-Subset.ttf"), "font");
        // A bare 8-byte icon family: the type and a big-endian length of 8 that counts only this
        // header.
        if (fault != "icon") File.WriteAllBytes(Path.Combine(contents, "Resources", "Marshfowl.icns"), "icns\0\0\0\u0008"u8.ToArray());
        var zip = Path.Combine(dir, "bundle.zip");
        // Packs the outer folder, so its name becomes the archive's top folder. The zip is written
        // beside that folder, not inside it.
        ZipTree.Create(Path.Combine(dir, "Marshfowl-1.2.3-osx-arm64"), zip);
        return zip;
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("version", "Info.plist has CFBundleShortVersionString = '1.2.2', not '1.2.3'")]
    [InlineData("mode", "Contents/MacOS/Marshfowl is not executable (mode 644)")]
    [InlineData("intel", "Contents/MacOS/Marshfowl holds no arm64 program")]
    [InlineData("unsigned", "Contents/MacOS/Marshfowl carries no code signature")]
    [InlineData("icon", "no icon family at Contents/Resources/Marshfowl.icns")]
    public void ABundleIsSoundOrSaysWhatIsWrong(string fault, string? problem)
    {
        // A sound bundle must give no problems at all, while a faulty one needs only to include
        // the expected message among its problems.
        var problems = MacBundleCheck.Problems(Bundle(fault), "1.2.3", "osx-arm64");
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problem, problems);
    }

    [Fact]
    public void TheMinimumMacOSIsReadFromEachProcessorsSlice()
    {
        var facts = MachOFacts.Read(MachO(Arm64, signed: false));
        // The patch number must be given: Version(13, 4) leaves it undefined and is not equal to
        // Version(13, 4, 0).
        Assert.Equal([new MachOFacts("arm64", new Version(13, 4, 0), false)], facts);
        Assert.Empty(MachOFacts.Read("not a program at all, just text"u8.ToArray()));
    }
}
