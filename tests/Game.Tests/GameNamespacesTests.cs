/*
 * Reads the C# sources under src/Game as text and compares each file's folder and declared
 * namespaces with a hand-kept table. The check runs both ways: a file may not use a namespace its
 * folder does not list, and a listed folder may not be without source files. Namespaces walks the
 * tree and feeds Strays, which takes its table as a parameter, so the second test can run the same
 * scan on a small temporary tree. The sources must be on disk above the test binaries when the
 * tests run.
 */
using System.Text.RegularExpressions;

namespace Marshfowl.Game.Tests;

/// <summary>
/// The game's namespaces are its fixed names, not its folders, so the build's folder rule is off
/// in src/Game. This holds the same line there: each folder uses only the namespaces listed for
/// it (its own, and the fixed ones of the types it keeps). A file in a stray namespace, or a new
/// folder, fails until the table below says where it belongs.
/// </summary>
public class GameNamespacesTests
{
    /// <summary>
    /// Stands for a file that declares no namespace; its parentheses cannot match the Declaration
    /// pattern, so no real name can equal it.
    /// </summary>
    const string Global = "(global)";

    /// <summary>
    /// Keys are paths relative to src/Game with '/', matched exactly and by case: "app" does not
    /// cover "app/Audio", which needs its own entry.
    /// </summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["."] = [Global], // the project's global usings
        ["ads"] = [Global, "ADTool"],
        ["app"] = ["Vozoduzede"],
        ["app/Audio"] = ["Vozoduzede"],
        ["app/Autoplay"] = ["Runs"],
        ["app/Language"] = ["Languages"],
        ["app/Launch"] = ["Runs"],
        ["app/Scenes"] = [Global, "Managers", "Menus", "Scenes", "Scenes.DontDestroy", "Tools.Scene"],
        ["app/Settings"] = ["Settings"],
        ["character"] = ["Characters", "CameraEvent", "Vozoduzede"],
        ["core/EventSystems"] = ["EventSystems"],
        ["core/Inits"] = ["Inits"],
        ["core/ObjectPool"] = ["ObjectPoolSystem"],
        ["core/Singletons"] = [Global, "Tools.Singletons"],
        ["core/StateMachines"] = [Global, "StateMachines"],
        ["core/Tools"] = ["Tools"],
        ["dog"] = ["Vozoduzede"],
        ["economy"] = ["Vozoduzede", "Unlocks", "UpgradeDatas"],
        ["hunting"] = ["Vozoduzede", "Characters", "CubeRagions", "Spawners"],
        ["hunting/Carrying"] = ["Vozoduzede"],
        ["hunting/Feedback"] = ["Vozoduzede"],
        ["save"] = ["LoadSaveSystem", "Unlocks", "Vozoduzede"],
        ["scenes"] = ["Scenes", "Vozoduzede"],
        ["scenes/Models"] = ["Scenes"],
        ["screens"] = ["Vozoduzede"],
        ["screens/Hud"] = ["Vozoduzede"],
        ["screens/UpgradeWindow"] = ["Vozoduzede.UpgradeWindow"],
        ["ui"] = [Global, "UIFrame", "Vozoduzede"],
    };

    [Fact]
    public void EveryFolderOfTheGameUsesOnlyItsNamespaces()
    {
        var root = GameSourceFolder();
        var found = Strays(root, Allowed);
        Assert.True(found.Count == 0, "src/Game, namespaces not listed for their folder:\n" + string.Join("\n", found));
        // The reverse check keeps the table from going stale: a folder counts only while a source
        // file outside bin and obj lies directly in it.
        var folders = Namespaces(root).Select(f => f.folder).ToHashSet();
        var gone = Allowed.Keys.Where(k => !folders.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "folders listed here that src/Game no longer has: " + string.Join(", ", gone));
    }

    [Fact]
    public void TheScanFindsAStrayNamespaceAndANewFolder()
    {
        // The check must see what it is for, or the test above proves nothing.
        var root = Directory.CreateTempSubdirectory("marshfowl-ns-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "dog"));
            Directory.CreateDirectory(Path.Combine(root, "pond", "obj"));
            File.WriteAllText(Path.Combine(root, "dog", "Dog.cs"), "namespace Vozoduzede\n{\n    public class Dog { }\n}\n");
            File.WriteAllText(Path.Combine(root, "dog", "Leash.cs"), "using System;\n\nnamespace Vozoduzede.Dogs;\n\npublic class Leash { }\n");
            File.WriteAllText(Path.Combine(root, "dog", "Bone.cs"), "public class Bone { }\n");
            File.WriteAllText(Path.Combine(root, "pond", "Reed.cs"), "namespace Vozoduzede;\npublic class Reed { }\n");
            // Would be a fourth stray if obj were scanned, so the count of 3 below also proves
            // that build output is skipped.
            File.WriteAllText(Path.Combine(root, "pond", "obj", "Generated.cs"), "namespace Anything;\n");

            var found = Strays(root, new() { ["dog"] = ["Vozoduzede"] });

            Assert.Equal(3, found.Count);
            Assert.Contains(found, s => s.Contains("Leash.cs") && s.Contains("Vozoduzede.Dogs"));
            Assert.Contains(found, s => s.Contains("Bone.cs") && s.Contains(Global));
            Assert.Contains(found, s => s.Contains("pond") && s.Contains("not listed"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static List<string> Strays(string root, Dictionary<string, string[]> allowed)
    {
        var found = new List<string>();
        foreach (var (folder, file, ns) in Namespaces(root))
        {
            // A file in an unlisted folder is reported once for each namespace it declares, so one
            // new folder can give many lines.
            if (!allowed.TryGetValue(folder, out var names)) found.Add($"{folder}/{file}: folder not listed (namespace {ns})");
            else if (!names.Contains(ns)) found.Add($"{folder}/{file}: {ns}");
        }
        return found;
    }

    /// <summary>
    /// Multiline lets ^ match at every line start, and the group stops before ';' or '{', so both
    /// file-scoped and block declarations are found.
    /// </summary>
    static readonly Regex Declaration = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);

    /// <summary>Each source file's folder (relative, with '/'), name and declared namespaces.</summary>
    static IEnumerable<(string folder, string file, string ns)> Namespaces(string root)
    {
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Files directly in the root get ".", the table's first key; root/app/Audio/X.cs gives
            // "app/Audio".
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(path)!).Replace('\\', '/');
            // Whole path segments below the root are compared, so "pond/obj" is skipped but a
            // folder named "robin" is not.
            if (folder.Split('/').Any(p => p is "bin" or "obj")) continue;
            var names = Declaration.Matches(File.ReadAllText(path)).Select(m => m.Groups[1].Value).Distinct().ToList();
            if (names.Count == 0) names.Add(Global);
            foreach (var ns in names) yield return (folder, Path.GetFileName(path), ns);
        }
    }

    static string GameSourceFolder()
    {
        // Climbs from the test's output folder towards the drive root, where Parent is null;
        // asking for the project file avoids stopping at some other src/Game.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var game = Path.Combine(d.FullName, "src", "Game");
            if (File.Exists(Path.Combine(game, "Marshfowl.Game.csproj"))) return game;
        }
        throw new DirectoryNotFoundException("No src/Game above " + AppContext.BaseDirectory);
    }
}
