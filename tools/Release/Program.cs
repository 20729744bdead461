using Marshfowl.Release;

const string Usage = """
    Usage: Marshfowl.Release COMMAND ...
      icons DIR                       the icon as PNGs (16-512 px), Marshfowl.ico and Marshfowl.icns in DIR
      zip FOLDER FILE.zip             zip FOLDER (as the zip's top entry), keeping each file's Unix mode
      check-exe FILE.exe VERSION      a windowed program with an icon and VERSION in its version resource
      check-app FILE.zip VERSION RID  the zipped Mac bundle's layout, Info.plist, executable bit and processor
      macos-minimum CPU FILE...       the newest macOS that any of these programs and libraries asks for
    """;

try
{
    switch (args)
    {
        case ["icons", var dir]:
            IconFiles.WriteAll(dir);
            return 0;
        case ["zip", var folder, var zip]:
            ZipTree.Create(folder, zip);
            return 0;
        case ["check-exe", var exe, var version]:
        {
            var f = WindowsProgramFacts.Read(File.ReadAllBytes(exe));
            var problems = new List<string>();
            if (!f.Windowed) problems.Add("it is a console program: a console window would open beside the game");
            if (!f.IconGroup || f.IconImages < IconFiles.IcoSizes.Length) problems.Add($"it carries {f.IconImages} icon images, not the {IconFiles.IcoSizes.Length} of Marshfowl.ico");
            if (f.FileVersion != version + ".0") problems.Add($"its file version is {f.FileVersion ?? "missing"}, not {version}.0");
            if (f.ProductName != "Marshfowl") problems.Add($"its product name is '{f.ProductName}', not 'Marshfowl'");
            return Report(exe, problems);
        }
        case ["check-app", var zip, var version, var rid]:
            return Report(zip, MacBundleCheck.Problems(zip, version, rid));
        case ["macos-minimum", var cpu, .. var files] when files.Length > 0:
        {
            var wanted = files.SelectMany(f => MachOFacts.Read(File.ReadAllBytes(f)).Where(m => m.Cpu == cpu)).Select(m => m.MinimumMacOS).OfType<Version>().Max();
            if (wanted is null) { Console.Error.WriteLine($"Marshfowl.Release: none of these files states a minimum macOS for {cpu}."); return 1; }
            Console.WriteLine(wanted.Build > 0 ? wanted.ToString(3) : wanted.ToString(2));
            return 0;
        }
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine("Marshfowl.Release: " + e.Message);
    return 1;
}

static int Report(string what, List<string> problems)
{
    foreach (var p in problems) Console.Error.WriteLine($"{Path.GetFileName(what)}: {p}");
    if (problems.Count == 0) Console.WriteLine($"{Path.GetFileName(what)}: sound");
    return problems.Count == 0 ? 0 : 1;
}
