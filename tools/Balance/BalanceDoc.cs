/*
 * Turns a finished study into a Markdown report and the PNG charts it links to. Write has Charts
 * draw the figures first, then saves the text that Markdown builds. Markdown appends each section
 * to one StringBuilder in reading order, and hands it to Effects and PurchaseTable when the study
 * measured single purchases. Nothing is simulated or measured here: the numbers come from the
 * Study and its RunFigures, and Targets formats the times and percentages. The runs keep one order
 * throughout, so a seed has the same column in each table and the same colour in each chart.
 */
using System.Globalization;
using System.Text;

namespace Marshfowl.Balance;

/// <summary>docs/balance.md and its figures under docs/balance/.</summary>
public static class BalanceDoc
{
    /// <summary>
    /// Joined to the docs folder for the report itself.
    /// </summary>
    public const string FileName = "balance.md";
    /// <summary>
    /// Also spelled out in the image links inside Markdown, so a new folder name must be changed
    /// there as well.
    /// </summary>
    public const string FigureFolder = "balance";

    /// <summary>
    /// Keeps the report the same on machines with other regional settings: 12345.6 as "N0" gives
    /// 12,346 and 1.5 keeps its point.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Needs at least one run, because the charts and the income table take a Max over the runs,
    /// which throws on an empty list. Existing files of the same names are overwritten.
    /// </summary>
    public static void Write(Study study, string docsDir)
    {
        var figures = Path.Combine(docsDir, FigureFolder);
        // Creates docsDir too if it is missing, which the write of the report below relies on.
        Directory.CreateDirectory(figures);
        var runs = study.Runs;
        // The PNG names here must match the links written by Markdown and Effects.
        Charts.Purchases(runs, Path.Combine(figures, "purchases.png"));
        Charts.Gaps(runs, Path.Combine(figures, "gaps.png"));
        Charts.Income(runs, Path.Combine(figures, "income.png"));
        Charts.ShotAndBoxed(runs, Path.Combine(figures, "shot-boxed.png"));
        // Follows the same option as the Effects section in Markdown, so the chart is drawn when
        // the text links to it.
        if (study.Options.Effects) Charts.Effects(runs, Path.Combine(figures, "effects.png"));
        // Comes after the charts: if drawing one throws, the report on disk is left as it was.
        File.WriteAllText(Path.Combine(docsDir, FileName), Markdown(study));
        Console.WriteLine($"Wrote {Path.GetFullPath(Path.Combine(docsDir, FileName))} and its figures in {Path.GetFullPath(figures)}");
    }

    /// <summary>
    /// Builds the text in memory and writes no file. The same study gives the same text, since no
    /// clock or machine setting is read here.
    /// </summary>
    public static string Markdown(Study study)
    {
        var o = study.Options;
        var runs = study.Runs;
        var md = new StringBuilder();
        md.Append("# Balance: the bot from a fresh save\n\n");
        md.Append("Written by the balance study, not by hand:\n\n");
        md.Append("    dotnet run -c Release --project tools/Balance -- ").Append(Arguments(o)).Append("\n\n");
        md.Append("It plays the shipped game with the bot (`--autoplay`, see docs/autoplay.md) from a fresh save, once per seed, at most ")
            .Append(o.Jobs.ToString(Inv)).Append(" games at once, each in a process of its own, headless with the game's fixed 1/60 s frame; ")
            .Append("a run ends when the bot retires (or after ").Append(o.Hours.ToString("0.#", Inv)).Append(" h of game time). ")
            .Append("Why the economy is shaped the way it is, and how the bot chooses what to buy: docs/economy.md.\n\n");

        // One row per target and one column per seed, plus a last column with an empty heading for
        // the verdict over all seeds. Header, separator and rows must have the same number of
        // cells or the table no longer renders.
        md.Append("## Targets\n\n");
        md.Append("| target |");
        foreach (var f in runs) md.Append(" seed ").Append(f.Seed.ToString(Inv)).Append(" |");
        md.Append(" |\n|---|");
        foreach (var _ in runs) md.Append("---|");
        md.Append("---|\n");
        foreach (var c in study.Checks)
        {
            md.Append("| ").Append(c.Target).Append(" |");
            // PerRun has to be in the order of runs, because the cells are matched to the seed
            // headings by position alone.
            foreach (var (shown, met) in c.PerRun) md.Append(' ').Append(shown).Append(met ? "" : " **(not met)**").Append(" |");
            md.Append(c.Met ? " met |\n" : " **not met** |\n");
        }
        md.Append('\n').Append(study.AllMet ? "Every target is met for every seed.\n\n" : "**Not every target is met.**\n\n");

        md.Append("## Purchases\n\n");
        md.Append("![Items bought over game time, one line per seed; the square is the retirement](balance/purchases.png)\n\n");
        md.Append("![The wait before each purchase, with the 8-minute limit](balance/gaps.png)\n\n");
        md.Append("| seed | items | first | in the first 10 min | last item | retired | longest wait (ending at) | nothing to buy |\n|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        // A run that never retired has a null RetiredAt, which is handed to Targets.Clock as NaN.
        foreach (var f in runs)
            md.Append("| ").Append(f.Seed.ToString(Inv)).Append(" | ").Append(f.Items.Count.ToString(Inv)).Append(" | ").Append(Targets.Clock(f.FirstPurchase))
                .Append(" | ").Append(f.InFirstTenMinutes.ToString(Inv)).Append(" | ").Append(Targets.Clock(f.LastItem))
                .Append(" | ").Append(Targets.Clock(f.RetiredAt ?? double.NaN)).Append(" | ").Append(Targets.Clock(f.LongestGap))
                .Append(" (").Append(Targets.Clock(f.LongestGapEnds)).Append(") | ").Append(Targets.Percent(f.NothingToBuy)).Append(" |\n");
        md.Append('\n');

        md.Append("## Income\n\n");
        md.Append("Income is the value put into the box (by hand or by the dogs), per minute: what the box will sell for. ")
            .Append("A band is 15 minutes of game time; only whole bands before the retirement count.\n\n");
        md.Append("![Income per 15-minute band, one line per seed](balance/income.png)\n\n");
        // The longest run sets the number of rows; shorter runs leave their later cells blank.
        int bands = runs.Max(f => f.BandIncome.Count);
        md.Append("| band |");
        foreach (var f in runs) md.Append(" seed ").Append(f.Seed.ToString(Inv)).Append(" |");
        md.Append("\n|---|");
        foreach (var _ in runs) md.Append("---:|");
        md.Append('\n');
        for (int b = 0; b < bands; b++)
        {
            // Row b spans b to b + 1 bands, so with 15-minute bands the row for b = 2 covers
            // minutes 30 to 45.
            md.Append("| ").Append(Targets.Clock(b * RunFigures.Band)).Append("–").Append(Targets.Clock((b + 1) * RunFigures.Band)).Append(" |");
            // The bounds check is needed because runs can differ in length; the blank cell still
            // gets its bar, which keeps later seeds in their columns.
            foreach (var f in runs) md.Append(' ').Append(b < f.BandIncome.Count ? f.BandIncome[b].ToString("N0", Inv) : "").Append(" |");
            md.Append('\n');
        }
        md.Append('\n');

        md.Append("## Value shot and value boxed\n\n");
        md.Append("What the ducks shot down would sell for against what reaches the box. Ducks nobody fetches lie until their flock ")
            .Append("needs them again (docs/marsh.md); the dogs fetch the dearest first, so the value left lying is mostly cheap ducks.\n\n");
        md.Append("![Value shot (dashed) and value boxed (solid) per minute, by 15-minute band](balance/shot-boxed.png)\n\n");
        md.Append("| seed | first hunter | boxed / shot from the first hunter on | worst band after it |\n|---:|---:|---:|---:|\n");
        foreach (var f in runs)
            md.Append("| ").Append(f.Seed.ToString(Inv)).Append(" | ").Append(Targets.Clock(f.FirstHunter ?? double.NaN)).Append(" | ")
                .Append(Targets.Percent(f.BoxedShareFromHunter)).Append(" | ").Append(Targets.Percent(f.WorstBandShareFromHunter)).Append(" |\n");
        md.Append('\n');

        // Without measured effects the report ends after the table of shot and boxed value.
        if (o.Effects) Effects(md, study);
        return md.ToString();
    }

    /// <summary>
    /// Adds the explanation, the chart link, a summary row per seed and then each seed's full
    /// purchase table. Markdown calls it when the Effects option is on.
    /// </summary>
    static void Effects(StringBuilder md, Study study)
    {
        var o = study.Options;
        md.Append("## What each purchase does to income\n\n");
        md.Append("For every purchase of every run: a fresh game is started from a save with the levels the run had just before ")
            .Append("the purchase, and one with the levels just after it; in each the bot plays ")
            .Append(Minutes(o.WarmupSeconds + o.MeasureSeconds)).Append(" without buying anything (it still sells), and its income is measured over the last ")
            .Append(Minutes(o.MeasureSeconds)).Append(" (the first ").Append(Minutes(o.WarmupSeconds)).Append(" fill the marsh with ducks). ")
            .Append("Both are played with the same seeds (").Append(string.Join(", ", o.EffectSeeds)).Append("), and the effect is the mean over those seeds of ")
            .Append("income after / income before, less one.\n\n");
        md.Append("Noise: at the same levels, income differs between seeds by ").Append(Targets.Percent(study.IncomeNoise))
            .Append(" (median coefficient of variation over all level sets measured), and one seed's measured effect strays from the mean by ")
            .Append(Targets.Percent(study.EffectNoise)).Append(" (median standard deviation of the paired ratios). ")
            .Append("A measured effect of +5 % therefore stands a few times above the noise. Box delivery (`canPutInBox`) is a yes/no ability, ")
            .Append("counted apart: the shop says what it does (\"不能 -> 能\").\n\n");
        // The limit is read from Charts, so this text follows the drawn scale if that constant
        // changes.
        md.Append("![Each purchase's measured effect; the bar spans the measuring seeds; triangles at the top are effects above ")
            .Append(Charts.EffectScaleTop.ToString("0", Inv)).Append(" %](balance/effects.png)\n\n");
        md.Append("| seed | purchases counted | raise income by ≥ 5 % | by 0–5 % | lower it | lowest |\n|---:|---:|---:|---:|---:|---:|\n");
        foreach (var f in study.Runs)
        {
            // Exempt purchases are yes/no abilities; they stay out of this summary but still
            // appear in PurchaseTable, in brackets.
            var counted = f.Effects.Where(e => !e.Exempt).ToList();
            // Null when a run has no counted purchase, and the last cell then shows a dash.
            var lowest = counted.OrderBy(e => e.Effect).FirstOrDefault();
            // An effect equal to Targets.Raise falls in the first group and exactly zero in the
            // second. The headings state 5 % as plain text, so they must be edited if
            // Targets.Raise changes.
            md.Append("| ").Append(f.Seed.ToString(Inv)).Append(" | ").Append(counted.Count.ToString(Inv)).Append(" | ")
                .Append(counted.Count(e => e.Effect >= Targets.Raise).ToString(Inv)).Append(" | ")
                .Append(counted.Count(e => e.Effect >= 0 && e.Effect < Targets.Raise).ToString(Inv)).Append(" | ")
                .Append(counted.Count(e => e.Effect < 0).ToString(Inv)).Append(" | ")
                .Append(lowest is null ? "-" : Targets.Percent(lowest.Effect) + " (" + lowest.Purchase.Item + " " + lowest.Purchase.Level.ToString(Inv) + ")").Append(" |\n");
        }
        md.Append('\n');
        // The first seed's table is shown open and the others are folded into details blocks.
        bool first = true;
        foreach (var f in study.Runs)
        {
            // The blank line after the summary tag lets Markdown inside the HTML block be read as
            // a table; the one before the closing tag ends that table.
            if (!first) md.Append("<details><summary>Seed ").Append(f.Seed.ToString(Inv)).Append(": every purchase</summary>\n\n");
            else md.Append("### Seed ").Append(f.Seed.ToString(Inv)).Append(": every purchase\n\n");
            md.Append("Need: what the bot judged most pressing when it bought (→ what the item helps with, when the bot bought for the next need because the first asked too much); see docs/economy.md.\n\n");
            PurchaseTable(md, f);
            if (!first) md.Append("\n</details>\n");
            md.Append('\n');
            first = false;
        }
    }

    /// <summary>
    /// Writes one row per entry of f.Effects, which must be in time order for the waits to come out
    /// right.
    /// </summary>
    static void PurchaseTable(StringBuilder md, RunFigures f)
    {
        md.Append("| time | wait | item | level | price | need | income before → after (per min) | effect | seeds |\n|---:|---:|---|---:|---:|---|---:|---:|---|\n");
        // Starts at zero, so the first wait is counted from the start of the game.
        double before = 0;
        foreach (var e in f.Effects)
        {
            var p = e.Purchase;
            // Finds the bot's decision behind a purchase by item and nearest time, less than 5
            // seconds away on either side. For a purchase at 100 s, choices of that item at 97 and
            // 101 give the one at 101; one at 95 is too far. The item must match, as the bot may
            // decide on several things within seconds.
            var choice = f.Run.Choices.Where(c => c.Item == p.Item && Math.Abs(c.Time - p.Time) < 5).OrderBy(c => Math.Abs(c.Time - p.Time)).FirstOrDefault();
            // Shows a dash without a matching choice, one name when both needs agree, and
            // otherwise the pressing need, an arrow and the need the item serves.
            string need = choice is null ? "-" : choice.Pressing == choice.Need ? choice.Pressing : choice.Pressing + " → " + choice.Need;
            md.Append("| ").Append(Targets.Clock(p.Time)).Append(" | ").Append(Targets.Clock(p.Time - before)).Append(" | ").Append(p.Item)
                .Append(" | ").Append(p.Level.ToString(Inv)).Append(" | ").Append(p.Price.ToString("N0", Inv)).Append(" | ").Append(need)
                .Append(" | ").Append(e.IncomeBefore.ToString("N0", Inv)).Append(" → ").Append(e.IncomeAfter.ToString("N0", Inv))
                .Append(" | ").Append(e.Exempt ? "(" + Targets.Percent(e.Effect) + ", yes/no)" : Targets.Percent(e.Effect))
                .Append(" | ").Append(Targets.Percent(e.Low)).Append(" … ").Append(Targets.Percent(e.High)).Append(" |\n");
            // Exempt purchases move this on too, so each wait runs from the purchase in the row
            // above.
            before = p.Time;
        }
    }

    /// <summary>
    /// Drops a zero decimal: 90 seconds gives "1.5 min" and 600 gives "10 min".
    /// </summary>
    static string Minutes(double seconds) => (seconds / 60).ToString("0.#", Inv) + " min";

    /// <summary>
    /// Rebuilds the options for the command printed at the top of the report. Seeds 1, 2 and 3
    /// without effects give "--seeds 1,2,3 --no-effects".
    /// </summary>
    static string Arguments(StudyOptions o)
    {
        var args = new List<string> { "--seeds", string.Join(",", o.Seeds) };
        if (!o.Effects) args.Add("--no-effects");
        else
        {
            // These options concern the effect measurement alone, so they are left out when it is
            // off.
            args.AddRange(["--effect-seeds", string.Join(",", o.EffectSeeds)]);
            // Written as whole seconds, with no decimal point or group separators.
            args.AddRange(["--warmup", o.WarmupSeconds.ToString("0", Inv), "--measure", o.MeasureSeconds.ToString("0", Inv)]);
        }
        return string.Join(" ", args);
    }
}
