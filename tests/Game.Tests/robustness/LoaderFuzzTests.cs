using System.Text;
using LoadSaveSystem;
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;
using Xunit.Abstractions;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>
/// The loader against damage as a disk or a hostile player deals it: one source holds a
/// damaged copy of the record, another source the intact one, each written as the game writes
/// them (record plus checksum). Whatever the damage and whichever source comes first, the
/// intact progress must be what the scene ends up with.
/// </summary>
public class LoaderFuzzTests(ITestOutputHelper output)
{
    const int Seed = 20261223;
    const int BitFlipsPerSource = 500;
    const int StructuredEvery = 5; // every fifth structured and random mutation of the shared generator

    static readonly DuckSaveData IntactRecord = SaveMutations.Record(1234, 5678);

    static void RealisticScene(HuntingScene.Options o)
    {
        foreach (var name in SaveMutations.Stats) o.stats.Add((name, DataAssets.LoadCurve(name), 0));
        o.tracks.AddRange(SaveMutations.Tracks);
        o.initSave = new DuckSaveData { money = 42, onlineTime = 424_242 };
    }

    static SaveStore StoreOf(SaveSources src, Source s) =>
        src.FileOf(s) is { } f ? SaveStore.File(f) : SaveStore.Preferences(TempData.PrefKey);

    /// <summary>
    /// From empty stores, the intact record saved as the game saves it (through the writer, each
    /// store with its checksum and counter); then only <paramref name="keep"/> hold it. The legacy
    /// folder, which no save writes, gets the private store's files, as an older build left them.
    /// </summary>
    static void SaveIntactInto(SaveSources src, HuntingScene scene, params Source[] keep)
    {
        src.Restart(wipe: true);
        scene.saveManager.SaveIn(IntactRecord);
        SaveSystem.Flush();
        string priv = src.FileOf(Source.Private)!;
        string[] sidecars = ["", RecordChecksum.Suffix, SaveStore.GenerationSuffix];
        if (keep.Contains(Source.Legacy))
            foreach (var ext in sidecars) File.Copy(priv + ext, src.FileOf(Source.Legacy)! + ext);
        foreach (var s in Enum.GetValues<Source>())
        {
            if (keep.Contains(s)) continue;
            if (src.FileOf(s) is { } f)
                foreach (var ext in sidecars) File.Delete(f + ext);
            else
                foreach (var ext in sidecars) PlayerPrefs.DeleteKey(TempData.PrefKey + ext);
        }
        PlayerPrefs.Save();
    }

    /// <summary>All the progress a record carries, as the scene holds it.</summary>
    static string Progress(HuntingScene scene)
    {
        var sb = new StringBuilder();
        sb.Append(scene.money.Money).Append('|').Append(scene.time.onlineTime);
        foreach (var (name, stat) in scene.stats.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append('|').Append(name).Append('=').Append(stat.Level);
        foreach (var (name, track) in scene.tracks.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append('|').Append(name).Append('=').Append(track.Level);
        foreach (var (kind, count) in scene.box.duckDict.OrderBy(p => p.Key)) sb.Append('|').Append(kind).Append('=').Append(count);
        return sb.ToString();
    }

    sealed record Case(string Kind, Source Damaged, Source Intact, Action<SaveSources, SaveStore> Damage);

    static List<Case> Cases()
    {
        var rng = new Random(Seed);
        var sources = Enum.GetValues<Source>();
        Source Other(Source s)
        {
            Source t;
            do t = sources[rng.Next(sources.Length)]; while (t == s);
            return t;
        }
        var cases = new List<Case>();

        // One flipped bit in the file that holds the store: the preference file, a save file or its checksum.
        foreach (var s in sources)
            for (int i = 0; i < BitFlipsPerSource; i++)
            {
                bool sidecar = s != Source.Preferences && rng.Next(5) == 0;
                double where = rng.NextDouble();
                int bit = rng.Next(8);
                cases.Add(new($"bit {bit} at {where:0.0000} of the {(sidecar ? "checksum" : "store")} file", s, Other(s), (src, store) =>
                {
                    string file = store.IsPreferences ? Application.preferencesFile : sidecar ? store.ChecksumFile : store.FilePath!;
                    var bytes = File.ReadAllBytes(file);
                    int at = Math.Min(bytes.Length - 1, (int)(where * bytes.Length));
                    bytes[at] ^= (byte)(1 << bit);
                    File.WriteAllBytes(file, bytes);
                }));
            }

        // The shared generator's texts stand where the record was; the checksum is still the intact record's.
        var texts = SaveMutations.Generate(10_000, seed: Seed);
        foreach (var m in texts.Where(m => m.Index % StructuredEvery == 0))
        {
            var s = sources[m.Index / StructuredEvery % sources.Length];
            cases.Add(new(m.ToString(), s, Other(s), (src, store) => src.Put(s, m)));
        }
        return cases;
    }

    [Fact]
    public void NoDamagedSourceLosesTheIntactProgressInAnother()
    {
        using var src = new SaveSources();
        var scene = HuntingScene.Build(RealisticScene).Start();
        var blank = new DuckSaveData();
        var failures = new List<string>();
        var cases = Cases();

        // What the intact record gives when it is the only source.
        SaveIntactInto(src, scene, Source.Private);
        scene.saveManager.LoadToLoadSystem(blank);
        scene.saveManager.Load();
        string expected = Progress(scene);
        Assert.Contains("1234|5678", expected);

        using var cap = Log.Capture();
        foreach (var c in cases)
        {
            SaveIntactInto(src, scene, c.Intact, c.Damaged);
            var damaged = StoreOf(src, c.Damaged);
            c.Damage(src, damaged);
            PlayerPrefs.Save();
            src.Restart(); // the game starts again and reads every store back from disk
            scene.saveManager.LoadToLoadSystem(blank);
            cap.Lines.Clear();
            try
            {
                scene.saveManager.Load();
            }
            catch (Exception e)
            {
                failures.Add($"{c.Kind} in {c.Damaged} (intact in {c.Intact}): {e.GetType().Name}: {e.Message}");
                continue;
            }
            string got = Progress(scene);
            if (got != expected) failures.Add($"{c.Kind} in {c.Damaged} (intact in {c.Intact}): loaded {got}");
        }
        scene.world.RunFor(1.0, 0.02);

        output.WriteLine($"{cases.Count} damaged copies tried, {cases.Count - failures.Count} kept the intact progress.");
        Assert.Empty(scene.world.HookExceptions);
        Assert.True(failures.Count == 0, failures.Count + " of " + cases.Count + " cases lost progress:\n" + string.Join("\n", failures.Take(25)));
    }
}
