/*
 * Turns a run's purchases into a Markdown table, one row for each purchase in the order given,
 * appended to the caller's builder. Write fills the row and calls Change once for each measured
 * column; Change asks Rate for the windows on either side of the purchase, and Rate takes the
 * difference of a running total between two census samples found by At. The code keeps no state of
 * its own. It needs the census sorted by ascending time, because At searches it by halving, and
 * the totals must be cumulative, because only differences are used.
 */
using System.Globalization;
using System.Text;
using UpgradeDatas;
using Vozoduzede;

namespace Runs
{
    /// <summary>
    /// The report's table of what each purchase did: the stat's effect before and after in its own
    /// terms, and what the run measured in the five minutes before against the five minutes after.
    /// </summary>
    static class PurchaseEffects
    {
        /// <summary>
        /// In seconds, the same unit as the purchase and sample times. The table's introduction
        /// spells out "5 minutes" as text, so a change here needs that sentence changed too.
        /// </summary>
        public const double Window = 300;

        /// <summary>
        /// A purchase's level is the level reached by buying it, so the state before it is level -
        /// 1. An item with an entry in curves gets its effect described; one without is shown by
        /// its bare level numbers.
        /// </summary>
        public static void Write(StringBuilder md, List<AutoplayReport.Purchase> purchases, List<AutoplayReport.CensusSample> census,
            Dictionary<string, UpgradeValueData> curves)
        {
            var inv = CultureInfo.InvariantCulture;
            md.Append("## What each purchase did\n\n");
            md.Append("Measured over the 5 minutes before and the 5 minutes after the purchase (per minute: money earned, ducks launched, ducks shot down; hunter shots per second).\n\n");
            // Eight columns, which the appends for each row below must match in number and order.
            // The ---: cells align the numeric columns to the right.
            md.Append("| time | item | level | effect | earned/min | launched/min | down/min | hunter shots/s |\n|---|---|---:|---|---:|---:|---:|---:|\n");
            foreach (var p in purchases)
            {
                // Retiring has no effect to compare, so it gets a dash before curves is consulted.
                // An item without a curve, bought to level 1, reads "0 -> 1 unlocked".
                string effect = p.item == "retire" ? "-"
                    : curves.TryGetValue(p.item, out var curve) ? StatEffects.Describe(p.item, curve, p.level - 1) + " -> " + StatEffects.Describe(p.item, curve, p.level)
                    : (p.level - 1).ToString(inv) + " -> " + p.level.ToString(inv) + " unlocked";
                // Rounding to whole seconds first keeps the "c" format from printing fractions:
                // 3725.4 becomes 01:02:05. The last argument of each Change call sets the unit, 60
                // for a rate per minute and 1 for a rate per second; shots per second are small
                // numbers, hence their two decimals.
                md.Append("| ").Append(TimeSpan.FromSeconds(Math.Round(p.time)).ToString("c", inv)).Append(" | ").Append(p.item)
                    .Append(" | ").Append(p.level.ToString(inv)).Append(" | ").Append(effect)
                    .Append(" | ").Append(Change(census, p.time, c => c.earned, 60))
                    .Append(" | ").Append(Change(census, p.time, c => c.launched, 60))
                    .Append(" | ").Append(Change(census, p.time, c => c.downed, 60))
                    .Append(" | ").Append(Change(census, p.time, c => c.hunterShots, 1, "0.00"))
                    .Append(" |\n");
            }
        }

        /// <summary>"before -> after" of a running total's rate per <paramref name="per"/> seconds.</summary>
        static string Change(List<AutoplayReport.CensusSample> census, double at, Func<AutoplayReport.CensusSample, double> total, double per, string format = "0")
        {
            var inv = CultureInfo.InvariantCulture;
            // Both windows meet at the same sample, the last one at or before the purchase. With
            // samples each 60 s and a purchase at 630, "before" runs from sample 300 to 600 and
            // "after" from 600 to 900, so the 30 s ahead of the purchase count as "after".
            double? before = Rate(census, at - Window, at, total, per), after = Rate(census, at, at + Window, total, per);
            // Each side falls back to a dash by itself, so a purchase early or late in the run
            // still shows the side that could be measured.
            return (before?.ToString(format, inv) ?? "-") + " -> " + (after?.ToString(format, inv) ?? "-");
        }

        /// <summary>
        /// Gives the growth of the total between the samples for the two times, scaled to per
        /// seconds, or null when the window can't be measured.
        /// </summary>
        static double? Rate(List<AutoplayReport.CensusSample> census, double from, double to, Func<AutoplayReport.CensusSample, double> total, double per)
        {
            // A window must lie wholly within the run: a purchase before 300 s has no "before",
            // and one with less than 300 s of census after it has no "after". The empty check must
            // come ahead of census[^1], and it also spares At an empty list.
            if (from < 0 || census.Count == 0 || census[^1].time < to) return null;
            var a = At(census, from);
            var b = At(census, to);
            // Divides by the time between the samples found, not by the nominal window, so uneven
            // sampling doesn't skew the rate. A total going from 1200 to 1800 over 300 s with per
            // 60 gives 120. When both ends land on the same sample the span is 0, and null avoids
            // the division.
            double span = b.time - a.time;
            return span > 0 ? (total(b) - total(a)) / span * per : null;
        }

        /// <summary>The last sample at or before <paramref name="time"/>.</summary>
        static AutoplayReport.CensusSample At(List<AutoplayReport.CensusSample> census, double time)
        {
            // The sample sought stays within lo..hi, and the loop narrows that range until one
            // index is left.
            int lo = 0, hi = census.Count - 1;
            while (lo < hi)
            {
                // Rounds up so that lo = mid always moves forward. With lo 0 and hi 1, rounding
                // down would give mid 0 and the loop would never end.
                int mid = (lo + hi + 1) / 2;
                // A sample at exactly the asked time stays a candidate, and among samples with
                // equal times the last one wins.
                if (census[mid].time <= time) lo = mid; else hi = mid - 1;
            }
            // When the first sample is already later than the asked time, lo is still 0 and that
            // first sample is returned; the span in Rate then comes out shorter than the window.
            return census[lo];
        }
    }
}
