/*
 * Lets a bot play the game for a set stretch of game time, then turns the outcome into a report
 * directory, console lines and an exit code. RunHeadless hands the world to AutoplayRun, feeds the
 * progress meter from its callback, and writes the report before printing the summary and, for a
 * soak, the samples and verdict. SaveLast stands apart: it works on the loaded scene and touches
 * no report.
 */
using System.Globalization;
using Marshfowl.Platform;
using Marshfowl.Platform.Diagnostics;
using Marshfowl.Platform.Storage;
using Runs;

namespace Marshfowl.Desktop;

/// <summary>The --autoplay and --soak runs of the program.</summary>
static class AutoplayCommand
{
    /// <summary>
    /// Passed to the run only for a soak; plain autoplay passes 0 instead.
    /// </summary>
    public const double SoakInterval = 600.0;

    public static string ReportDir(DesktopOptions options) =>
        options.ReportDir ?? Path.Combine(Application.DataRoot ?? Application.persistentDataPath, "autoplay-report");

    public static int RunHeadless(World world, DesktopOptions options)
    {
        bool soak = options.SoakHours > 0;
        var meter = ProgressReporter.ForStandardError(options.Quiet, soak ? "soak" : "autoplay", options.Seconds, ProgressUnit.GameTime);
        // A soak plays on after the bot retires, so retiring can't cut the measured stretch short.
        // Without a meter the callback is null too.
        var result = AutoplayRun.Run(world, options.Seconds, stopOnRetire: !soak, soak ? SoakInterval : 0,
            meter is null ? null : (time, b) => meter.Report(time, Money(b)), options.Seed);
        var bot = result.Bot;
        meter?.Finish(result.GameTime, Money(bot));
        WriteReport(bot, options);
        var inv = CultureInfo.InvariantCulture;
        // A RetiredAt of 3725.4 prints as 3725 s (01:02:05).
        Console.WriteLine(bot.Retired
            ? $"Autoplay retired after {bot.RetiredAt.ToString("0", inv)} s ({TimeSpan.FromSeconds(Math.Round(bot.RetiredAt))}) of game time."
            : $"Autoplay played {result.GameTime.ToString("0", inv)} s of game time; money {bot.Report.FinalMoney.ToString(inv)}; not retired.");
        if (result.Exceptions > 0) Console.Error.WriteLine($"{result.Exceptions} exception(s) in game code; see the log.");
        // Plain autoplay returns 1 on any counted exception; a soak takes its exit code from
        // Verdict alone.
        if (!soak) return result.Exceptions > 0 ? 1 : 0;

        Console.WriteLine("Soak: game time, game objects in the scene, heap after collection");
        foreach (var s in result.Soak)
            Console.WriteLine($"  {TimeSpan.FromSeconds(Math.Round(s.time))}  {s.objects,6}  {(s.memory / 1048576.0).ToString("0.00", inv),8} MB");
        var verdict = AutoplayRun.Verdict(result);
        Console.WriteLine(verdict is null ? "Soak passed." : "Soak failed: " + verdict);
        return verdict is null ? 0 : 1;
    }

    static string Money(AutoplayBot bot) => "money " + bot.Report.FinalMoney.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Saves the hunt as it stands when the watched run is ended (Esc or the close button).</summary>
    public static void SaveLast()
    {
        // In a scene without a saver nothing is written.
        var saver = EngineObject.FindObjectOfType<LoadSaveSystem.SaveThisScene>();
        if (saver != null) saver.Save();
    }

    public static void WriteReport(AutoplayBot bot, DesktopOptions options)
    {
        var dir = ReportDir(options);
        var charts = ReportCharts.Painter;
        bot.Report.Write(dir, charts);
        Console.WriteLine($"Autoplay report in {Path.GetFullPath(dir)}");
        if (charts is null) Console.WriteLine("This build draws no charts (the repository's ./play does); the CSV files hold the same series.");
    }
}
