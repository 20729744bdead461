using System.IO.Compression;
using System.Xml.Linq;

namespace Marshfowl.Release;

/// <summary>
/// Checks a zipped Mac application as far as it can be without a Mac: the bundle's layout, its
/// Info.plist, the program's executable bit and processor, the icon family.
/// </summary>
static class MacBundleCheck
{
    public const string Executable = "Marshfowl";

    /// <summary>Every problem found (none: the bundle is sound as far as can be seen here).</summary>
    public static List<string> Problems(string zipPath, string version, string rid)
    {
        var problems = new List<string>();
        using var zip = ZipFile.OpenRead(zipPath);
        var app = zip.Entries.Select(e => e.FullName).FirstOrDefault(n => n.EndsWith(".app/Contents/Info.plist", StringComparison.Ordinal));
        if (app is null) return ["no .app bundle with Contents/Info.plist in the zip"];
        string contents = app[..^"Info.plist".Length];
        ZipArchiveEntry? Entry(string rel) => zip.GetEntry(contents + rel);

        var plist = Plist(Entry("Info.plist")!, problems);
        void Expect(string key, string? wanted)
        {
            if (!plist.TryGetValue(key, out var v)) problems.Add($"Info.plist lacks {key}");
            else if (wanted is not null && v != wanted) problems.Add($"Info.plist has {key} = '{v}', not '{wanted}'");
        }
        Expect("CFBundleName", "Marshfowl");
        Expect("CFBundleDisplayName", "Marshfowl");
        Expect("CFBundleIdentifier", "com.vozoduzede.marshfowl");
        Expect("CFBundleExecutable", Executable);
        Expect("CFBundlePackageType", "APPL");
        Expect("CFBundleShortVersionString", version);
        Expect("CFBundleVersion", version);
        Expect("CFBundleIconFile", "Marshfowl.icns");
        Expect("LSMinimumSystemVersion", null);
        Expect("NSHighResolutionCapable", "true");

        string cpu = rid == "osx-arm64" ? "arm64" : "x86_64";
        var exe = Entry("MacOS/" + Executable);
        if (exe is null) problems.Add($"no Contents/MacOS/{Executable}");
        else
        {
            if ((ZipTree.ModeOf(exe) & 0b001_001_001) != 0b001_001_001) problems.Add($"Contents/MacOS/{Executable} is not executable (mode {Convert.ToString(ZipTree.ModeOf(exe), 8)})");
            var slice = MachOFacts.Read(Bytes(exe)).Where(f => f.Cpu == cpu).ToList();
            if (slice.Count == 0) problems.Add($"Contents/MacOS/{Executable} holds no {cpu} program");
            // An Apple-silicon Mac refuses to start a program without at least an ad-hoc signature.
            else if (cpu == "arm64" && !slice[0].Signed) problems.Add($"Contents/MacOS/{Executable} carries no code signature");
        }
        var raylib = Entry("MacOS/libraylib.dylib");
        if (raylib is null) problems.Add("no Contents/MacOS/libraylib.dylib");
        else if (!MachOFacts.Read(Bytes(raylib)).Any(f => f.Cpu == cpu)) problems.Add($"libraylib.dylib holds no {cpu} library");
        var icns = Entry("Resources/Marshfowl.icns");
        if (icns is null || !Head(icns, 4).AsSpan().SequenceEqual("icns"u8)) problems.Add("no icon family at Contents/Resources/Marshfowl.icns");
        if (Entry("MacOS/assets/fonts/" + "DejaVuSans-Subset.ttf") is null) problems.Add("the fonts are not beside the program (Contents/MacOS/assets/fonts)");
        return problems;
    }

    static byte[] Bytes(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    static byte[] Head(ZipArchiveEntry e, int count)
    {
        using var s = e.Open();
        var buf = new byte[count];
        int n = s.ReadAtLeast(buf, count, throwOnEndOfStream: false);
        return buf[..n];
    }

    /// <summary>The string and boolean values of the plist's top dictionary.</summary>
    static Dictionary<string, string> Plist(ZipArchiveEntry e, List<string> problems)
    {
        var values = new Dictionary<string, string>();
        XDocument doc;
        using (var s = e.Open())
        {
            try { doc = XDocument.Load(s); }
            catch (System.Xml.XmlException x) { problems.Add("Info.plist is not XML: " + x.Message); return values; }
        }
        var dict = doc.Root?.Element("dict");
        if (doc.Root?.Name != "plist" || dict is null) { problems.Add("Info.plist has no <plist><dict>"); return values; }
        string? key = null;
        foreach (var el in dict.Elements())
        {
            if (el.Name == "key") { key = el.Value; continue; }
            if (key is null) continue;
            values[key] = el.Name.LocalName switch { "true" => "true", "false" => "false", _ => el.Value };
            key = null;
        }
        return values;
    }
}
