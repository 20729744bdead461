/*
 * Holds the settings of a study and reads them from the command line. Parse starts from the
 * defaults and replaces one value per option, returning null and a message at the first argument
 * it cannot use. Program parses its arguments directly, while Probe passes its own through after
 * renaming --seeds to --effect-seeds, so a change here reaches both commands.
 */
using System.Globalization;

namespace Marshfowl.Balance;

/// <summary>The study's command line.</summary>
public sealed record StudyOptions
{
    /// <summary>
    /// The defaults from here on are repeated in the Usage text, so change both together.
    /// </summary>
    public int[] Seeds { get; init; } = [1, 2, 3, 4];
    public int Jobs { get; init; } = 4;
    public double Hours { get; init; } = 6;
    /// <summary>Measure each purchase's effect on income (the long part of the study).</summary>
    public bool Effects { get; init; } = true;
    /// <summary>Seeds each level set is measured with; the effect is the mean of the paired ratios.</summary>
    public int[] EffectSeeds { get; init; } = [101, 102, 103];
    /// <summary>
    /// Added to MeasureSeconds for the length of a held-level run: 300 + 900 plays 1200 s, of which
    /// the last 900 are measured.
    /// </summary>
    public double WarmupSeconds { get; init; } = 300;
    public double MeasureSeconds { get; init; } = 900;
    /// <summary>Where balance.md and its figures go; null: only printed.</summary>
    public string? DocsDir { get; init; } = "docs";
    /// <summary>
    /// Kept results are found again only under the same folder, so another --work starts with none.
    /// </summary>
    public string WorkDir { get; init; } = Path.Combine(Path.GetTempPath(), "marshfowl-balance");
    /// <summary>
    /// Parse only records the wish and reads on, so a bad option after --help is still an error;
    /// printing is left to the caller.
    /// </summary>
    public bool Help { get; init; }

    public const string Usage = """
        Usage: dotnet run -c Release --project tools/Balance -- [options]
          --seeds 1,2,3,4       seeds of the bot's runs from a fresh save (default 1,2,3,4)
          --jobs N              game processes at once (default 4)
          --hours H             longest run, in hours of game time (default 6; a run ends when the bot retires)
          --no-effects          skip measuring each purchase's effect on income
          --effect-seeds A,B    seeds each level set is measured with (default 101,102,103)
          --warmup S            seconds played before income is measured (default 300)
          --measure S           seconds over which income is measured (default 900)
          --docs DIR            write DIR/balance.md and DIR/balance/*.png (default docs)
          --no-docs             print the figures only
          --work DIR            where runs are kept between studies (default: a folder under the temp folder)
          --help                this text
        Exits 0 when every target is met, 1 when one is not, 2 on a bad command line.
        """;

    /// <summary>
    /// Returns either options with a null error, or null with the message to show. An option given
    /// twice keeps its last value.
    /// </summary>
    public static StudyOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new StudyOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop on, so the value is not read as an option in the next round. At the
            // end it gives null, which each case below refuses.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--no-effects": o = o with { Effects = false }; break;
                case "--no-docs": o = o with { DocsDir = null }; break;
                case "--seeds" or "--effect-seeds":
                {
                    var list = Ints(Next());
                    // Text such as a lone comma passes Ints as an empty list, so the length is
                    // checked as well.
                    if (list is null || list.Length == 0) { error = $"{a} needs whole numbers separated by commas."; return null; }
                    o = a == "--seeds" ? o with { Seeds = list } : o with { EffectSeeds = list };
                    break;
                }
                case "--jobs":
                {
                    // NumberStyles.None takes digits only, so "+4" and "4.0" are refused before
                    // the range is looked at.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 64) { error = "--jobs needs a number from 1 to 64."; return null; }
                    o = o with { Jobs = n };
                    break;
                }
                case "--hours" or "--warmup" or "--measure":
                {
                    // Written as !(v > 0) so that NaN is refused too, since v <= 0 would be false
                    // for it. The upper bound also keeps infinity out.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v > 0) || v > 1e6) { error = $"{a} needs a positive number."; return null; }
                    // The last arm can only be --measure, because the case label lets in just
                    // three names.
                    o = a switch
                    {
                        "--hours" => o with { Hours = v },
                        "--warmup" => o with { WarmupSeconds = v },
                        _ => o with { MeasureSeconds = v },
                    };
                    break;
                }
                case "--docs" or "--work":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a folder."; return null; }
                    o = a == "--docs" ? o with { DocsDir = v } : o with { WorkDir = v };
                    break;
                }
                default:
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Null means missing or unreadable text; one bad part refuses the whole list. Negative seeds
    /// are allowed.
    /// </summary>
    static int[]? Ints(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out list[i])) return null;
        // Repeats are dropped, keeping the first of each: 1,1,2 gives 1 and 2. A repeated seed
        // would weigh double in the means, and Probe's dictionary of results throws on a second
        // equal key.
        return list.Distinct().ToArray();
    }
}
