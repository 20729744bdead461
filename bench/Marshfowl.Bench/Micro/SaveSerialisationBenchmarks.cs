using BenchmarkDotNet.Attributes;
using Marshfowl.Platform.Storage;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Bench.Micro;

/// <summary>
/// The save record to JSON text and back, with the shipped 8 stats and 5 unlock tracks and with
/// records ten and a hundred times as long: how the text side of a save grows with its size.
/// Warm. What it leaves out: building the record from the scene, the hand-over and the writing.
/// </summary>
public class SaveSerialisationBenchmarks
{
    [Params(1, 10, 100)]
    public int Scale;

    DuckSaveData record = new();
    string json = "";

    [GlobalSetup]
    public void Setup()
    {
        record = new DuckSaveData { isFirstTime = false, money = 123_456, onlineTime = 98_765 };
        for (int i = 0; i < 8 * Scale; i++) record.upgradeValueSaveDatas.Add(new UpgradeValueSaveData { valueName = "stat" + i, currentLevel = i % 17 });
        for (int i = 0; i < 5 * Scale; i++) record.unlockValueSaveDatas.Add(new UnlockSaveData { progressName = "track" + i, level = i % 5 });
        for (int i = 0; i < 3 * Scale; i++) record.boxDucks.Add(new DuckBox.BoxDuck((DuckEnum)(1 + i % 3), 7 + i));
        json = JsonUtility.ToJson(record);
    }

    [Benchmark]
    public string ToJson() => JsonUtility.ToJson(record);

    [Benchmark]
    public DuckSaveData FromJson() => JsonUtility.FromJson<DuckSaveData>(json);

    /// <summary>Bytes of the record's text (shown beside the timings).</summary>
    public int RecordBytes => json.Length;
}
