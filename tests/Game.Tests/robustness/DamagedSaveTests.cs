using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>
/// Damaged save texts in every source. The 10,000 go through the load path of one running
/// scene (a load rewrites money and play time, the two values judged, so reusing the scene
/// is safe): every structured kind of damage in each of the four sources, the random damage
/// in one source each, by turn. One text in ten also goes through a full scene start, in one
/// source each by turn, that plays until the first save has overwritten the sources.
/// </summary>
public class DamagedSaveTests
{
    const int Count = 10_000;
    const int SceneSample = 40;
    static readonly Lazy<List<Mutation>> Mutations = new(() => SaveMutations.Generate(Count, seed: 13));

    // Distinct play times tell which record was applied.
    const int WitnessMoney = 777;
    const long WitnessTime = 777_777, InitialTime = 424_242;
    static readonly string Witness = JsonUtility.ToJson(SaveMutations.Record(WitnessMoney, WitnessTime));

    static void RealisticScene(HuntingScene.Options o)
    {
        foreach (var name in SaveMutations.Stats) o.stats.Add((name, DataAssets.LoadCurve(name), 0));
        o.tracks.AddRange(SaveMutations.Tracks);
        o.initSave = new DuckSaveData { money = 42, onlineTime = InitialTime };
    }

    /// <summary>Half the cases also hold a good record in the next source, which must then be the one loaded.</summary>
    static Source? WitnessFor(Mutation m, Source s) => s != Source.Legacy && m.Index % 2 == 0 ? s + 1 : null;

    /// <summary>What is wrong with the outcome of one load, or null.</summary>
    static string? Judge(Mutation m, Source s, bool witness, SaveSources src, byte[] before, List<string> errors, List<string> warnings, int money, long time)
    {
        bool unreadable = errors.Any(e => e.Contains(src.NameOf(s), StringComparison.Ordinal));
        bool? expected = s == Source.Preferences ? m.TextReadable : m.FileReadable;
        if (expected == unreadable) return expected == true ? "a readable text was rejected" : "an unreadable text was accepted";
        if (src.Held(s) is not { } now || !now.AsSpan().SequenceEqual(before)) return "the load changed the source";
        // A readable text that lacks a key or holds a wrong type gives way to a sound record in a later source.
        bool damaged = warnings.Any(w => w.Contains(src.NameOf(s), StringComparison.Ordinal) && w.Contains("is damaged", StringComparison.Ordinal));
        if (!unreadable)
        {
            if (errors.Count > 0) return "errors for a readable text: " + errors[0];
            if (damaged)
            {
                if (!witness) return "a damaged text was set aside with no sound record to load instead";
                if (time != WitnessTime || money != WitnessMoney) return "a damaged text was set aside but the sound record was not loaded";
                if (src.Kept(s) is not { } copy || !copy.AsSpan().SequenceEqual(before)) return "the damaged text was not kept as it was";
            }
            else if (time is WitnessTime or InitialTime) return "the readable text was not the one applied";
        }
        else if (witness)
        {
            if (time != WitnessTime || money != WitnessMoney) return "the readable record of the next source was not loaded";
        }
        else
        {
            if (time != InitialTime) return "the initial record was not applied";
            if (src.Kept(s) is not { } kept || !kept.AsSpan().SequenceEqual(before)) return "the unreadable text was not kept as it was";
        }
        return null;
    }

    static void AssertNoFailures(List<string> failures, int cases)
    {
        Assert.True(failures.Count == 0, failures.Count + " of " + cases + " cases failed:\n" + string.Join("\n", failures.Take(25)));
    }

    [Fact]
    public void GeneratorIsDeterministicAndCoversEveryKind()
    {
        var again = SaveMutations.Generate(Count, seed: 13);
        Assert.Equal(Count, Mutations.Value.Count);
        Assert.Equal(Mutations.Value.Select(m => Convert.ToHexString(m.Bytes)), again.Select(m => Convert.ToHexString(m.Bytes)));
        foreach (var kind in new[] { "truncated", "wrong type", "number", "bad number", "nested", "unclosed", "bytes", "BOM", "UTF-16",
                                     "surrogate", "duplicate key", "empty list", "null", "not a record", "syntax slip", "random" })
            Assert.Contains(Mutations.Value, m => m.Kind.Contains(kind, StringComparison.Ordinal));
        // The damage is real: the valid record appears nowhere.
        Assert.DoesNotContain(Mutations.Value, m => m.Text == SaveMutations.Valid || m.Bytes.AsSpan().SequenceEqual(SaveSources.Utf8(SaveMutations.Valid)));
    }

    [Fact]
    public void EveryDamagedTextLoadsSafely()
    {
        using var src = new SaveSources();
        var scene = HuntingScene.Build(RealisticScene).Start();
        var failures = new List<string>();
        using var cap = Log.Capture();
        var errors = new List<string>();
        var warnings = new List<string>();
        int cases = 0;

        foreach (var m in Mutations.Value)
            foreach (var s in Enum.GetValues<Source>())
            {
                if (m.Random && m.Index % 4 != (int)s) continue;
                cases++;
                src.Clear();
                src.Put(s, m);
                var witness = WitnessFor(m, s);
                if (witness is { } w) src.Put(w, Witness);
                byte[] before = src.Held(s)!;
                cap.Lines.Clear();
                try
                {
                    scene.saveManager.Load();
                }
                catch (Exception e)
                {
                    failures.Add($"{m} in {s}: {e.GetType().Name}: {e.Message}");
                    continue;
                }
                errors.Clear();
                errors.AddRange(cap.Errors);
                warnings.Clear();
                warnings.AddRange(cap.Warnings);
                if (Judge(m, s, witness != null, src, before, errors, warnings, scene.money.Money, scene.time.onlineTime) is { } f)
                    failures.Add($"{m} in {s}: {f}");
            }

        scene.world.Step(0.02);
        Assert.Empty(scene.world.HookExceptions);
        AssertNoFailures(failures, cases);
    }

    [Theory]
    [InlineData(Source.Preferences)]
    [InlineData(Source.Shared)]
    [InlineData(Source.Private)]
    [InlineData(Source.Legacy)]
    public void SceneStartsWithDamagedTextsAndTheFirstSaveKeepsWhatWasRead(Source s)
    {
        using var src = new SaveSources();
        var failures = new List<string>();
        int cases = 0;

        foreach (var m in Mutations.Value.Where(m => m.Index % SceneSample == (int)s))
        {
            cases++;
            src.Restart(wipe: true);
            src.Put(s, m);
            var witness = WitnessFor(m, s);
            if (witness is { } w) src.Put(w, Witness);
            PlayerPrefs.Save();
            src.Restart(); // the game starts again and reads the store back from its file
            byte[] before = src.Held(s)!;

            using var cap = Log.Capture();
            var scene = HuntingScene.Build(o => { RealisticScene(o); o.firstSave = true; }).Start();
            int money = scene.money.Money;
            long time = scene.time.onlineTime;
            var errors = cap.Errors.ToList();
            var warnings = cap.Warnings.ToList();
            if (scene.world.HookExceptions.Count > 0)
            {
                failures.Add($"{m}: hook exception at the start {scene.world.HookExceptions[0].Message}");
                continue;
            }
            if (Judge(m, s, witness != null, src, before, errors, warnings, money, time) is { } f)
            {
                failures.Add($"{m}: {f}");
                continue;
            }

            // Play until the first save has overwritten the sources.
            scene.world.RunFor(2.1, 0.02);
            if (scene.world.HookExceptions.Count > 0)
            {
                failures.Add($"{m}: hook exception {scene.world.HookExceptions[0].Message}");
                continue;
            }
            var stored = HuntingScene.Stored();
            if (stored is null || stored.isFirstTime || stored.money != money || unchecked(stored.onlineTime - time) is < 0 or > 3)
                failures.Add($"{m}: the first save did not store what was loaded");
            else if (errors.Count > 0 && witness == null && !(src.Kept(s) ?? []).AsSpan().SequenceEqual(before))
                failures.Add($"{m}: the kept copy did not survive the first save");
        }

        AssertNoFailures(failures, cases);
    }
}
