using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marshfowl.Balance;

/// <summary>What one bot run asks for: its seed, how long, the levels it starts from, and whether it buys.</summary>
public sealed record RunPlan
{
    public int Seed { get; init; }
    public double Seconds { get; init; }
    /// <summary>Stat and unlock-track levels written into the save the run starts from; empty: a fresh save.</summary>
    public Dictionary<string, int> Levels { get; init; } = new();
    /// <summary>False: the bot only sells, so the levels stay as given.</summary>
    public bool Buys { get; init; } = true;

    /// <summary>A name that differs whenever anything that changes the run differs (the build aside).</summary>
    public string Key()
    {
        var levels = string.Join(",", Levels.Where(l => l.Value != 0).OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => l.Key + "=" + l.Value));
        return $"s{Seed}-t{Seconds:0}-{(Buys ? "buy" : "hold")}-{levels}";
    }
}

public sealed record PurchaseRow(double Time, string Item, int Level, int Price);

/// <summary>Why the bot bought an item: the need it judged and the shares it judged it by.</summary>
public sealed record ChoiceRow(double Time, string Item, string Need, string Pressing, double FetchShare, double BoxedShare, double EscapeShare, double IncomePerMinute);

/// <summary>A sample every 10 s of game time: the balance and the run's running totals.</summary>
public sealed record SampleRow(double Time, int Money, long Earned, long Launched, long Downed, long Escaped,
    long ShotValue, long BoxedValue, int Lying, int Flying);

/// <summary>What a run did, as the worker writes it.</summary>
public sealed record RunResult
{
    public required RunPlan Plan { get; init; }
    public double GameTime { get; init; }
    /// <summary>Game time of the retirement, or null when the bot did not retire.</summary>
    public double? RetiredAt { get; init; }
    public int Exceptions { get; init; }
    public List<PurchaseRow> Purchases { get; init; } = new();
    public List<SampleRow> Samples { get; init; } = new();
    public List<ChoiceRow> Choices { get; init; } = new();
    public Dictionary<string, int> ShotByKind { get; init; } = new();

    /// <summary>Purchases of items (the retirement left out), in order.</summary>
    [JsonIgnore]
    public IEnumerable<PurchaseRow> Items => Purchases.Where(p => p.Item != Study.Retire);

    /// <summary>The last sample at or before <paramref name="time"/> (the first one before any).</summary>
    public SampleRow At(double time)
    {
        int lo = 0, hi = Samples.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Samples[mid].Time <= time + 1e-6) lo = mid; else hi = mid - 1;
        }
        return Samples[lo];
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = false, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static RunResult FromJson(string text) =>
        JsonSerializer.Deserialize<RunResult>(text, Json) ?? throw new InvalidDataException("An empty run result.");
}
