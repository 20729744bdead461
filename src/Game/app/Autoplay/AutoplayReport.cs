/*
 * Keeps the record of one bot run and turns it into tables, a Markdown summary and charts. Attach
 * binds the record to the box, the upgrade stats, the unlock tracks and the duck census, and has
 * to come before Observe. Observe then runs frame by frame and compares balance, item levels, duck
 * states and box counts with the values remembered from the call before; purchases, earnings,
 * shots and boxed ducks are inferred from those differences, not reported by the game. Retired and
 * Note add single events as they happen. Write reads the collected lists and totals, and Detach
 * disposes the census.
 */
using System.Globalization;
using System.IO;
using System.Text;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Runs
{
    /// <summary>What a bot run did: money over time, ducks shot by kind, every purchase.</summary>
    public sealed class AutoplayReport
    {
        /// <summary>
        /// In game seconds. DuckLines spells the same interval out as "10 s" in its text, so a
        /// change here has to be made there too.
        /// </summary>
        public const double SampleInterval = 10.0;

        /// <summary>
        /// The price is the cost remembered from before the level rose, while the level is the one
        /// reached by the purchase.
        /// </summary>
        public readonly record struct Purchase(double time, string item, int level, int price);
        public readonly record struct Sample(double time, int money);
        /// <summary>The ducks' whereabouts and the run's running totals at a sample.</summary>
        public readonly record struct CensusSample(double time, int earned, DuckCensus.Count ducks, long launched, long downed, long hunterShots, long playerShots,
            long escaped = 0, long shotValue = 0, long boxedValue = 0);

        public readonly List<Purchase> Purchases = new();
        public readonly List<Sample> Money = new();
        public readonly List<CensusSample> Census = new();
        public readonly DuckCensus Ducks = new();
        /// <summary>
        /// Upgrade data by stat name, holding only stats that have some; Write hands it to
        /// PurchaseEffects.
        /// </summary>
        readonly Dictionary<string, UpgradeValueData> curves = new();
        public readonly Dictionary<DuckEnum, int> Shot = new();
        public readonly List<string> Notes = new();
        public double PlayTime { get; private set; }
        public int FinalMoney { get; private set; }
        /// <summary>
        /// NaN means the bot has not retired, which the summary prints as "no".
        /// </summary>
        public double RetiredAt { get; private set; } = double.NaN;
        /// <summary>
        /// Sums only the rises of the balance, so spending never lowers it and the balance loaded
        /// from the save is left out.
        /// </summary>
        public int TotalEarned { get; private set; }
        /// <summary>What the ducks shot down would sell for, summed over the run.</summary>
        public long ShotValue { get; private set; }
        /// <summary>What the ducks put into the box (by hand or by the dog) sell for, summed over the run.</summary>
        public long BoxedValue { get; private set; }

        readonly List<Duck> ducks = new();
        /// <summary>
        /// Runs parallel to ducks: the flag at an index says whether the duck at that index was
        /// falling at the previous call.
        /// </summary>
        bool[] falling = [];
        readonly List<(string name, Func<int> level, Func<int> cost)> items = new();
        int[] levels = [];
        /// <summary>
        /// The cost of the next level of the item at the same index, read when its level last
        /// changed. It is kept because, once a level has risen, the item already quotes the price
        /// of the following one.
        /// </summary>
        int[] costs = [];
        double nextSample;
        double nextDuckScan;
        int lastMoney;
        DuckBox? box;
        /// <summary>
        /// Sale price by duck kind, used for both ShotValue and BoxedValue, so that the two totals
        /// can be compared as shares of each other. A kind without a price counts as 0.
        /// </summary>
        readonly Dictionary<DuckEnum, int> prices = new();
        readonly Dictionary<DuckEnum, int> boxCounts = new();

        internal void Attach(DuckBox box, Dictionary<string, UpgradeValue> stats, Dictionary<string, UnlockProgress> tracks,
            Marshfowl.Platform.GameObject root, Gun playerGun)
        {
            this.box = box;
            prices.Clear();
            // When a kind is listed twice the first entry wins, since TryAdd leaves an existing
            // key alone.
            foreach (var info in box.duckSellInfos)
                if (info != null) prices.TryAdd(info.duckType, info.sellPrice);
            curves.Clear();
            foreach (var (name, s) in stats)
                if (s.upgradeDataSO != null) curves[name] = s.upgradeDataSO;
            Ducks.Attach(root, stats.GetValueOrDefault("duckFrequency"), playerGun);
            items.Clear();
            // Stores delegates instead of values, so that Observe reads the level and cost as they
            // stand at that moment. An item that quotes no upgrade cost gives 0.
            foreach (var (name, s) in stats)
                items.Add((name, () => s.level, () => s.TryGetUpgradeCost(out int c) ? c : 0));
            // The suffix sets a track apart from a stat of the same name and yields names such as
            // "Dog unlock", which AutoplayNeeds.Of matches literally.
            foreach (var (name, t) in tracks)
                items.Add((name + " unlock", () => t.level, () => t.CanUnlock() ? t.GetUnlockCost() : 0));
            // Sized only after both loops have filled items, because Baseline indexes the two
            // arrays by item position.
            levels = new int[items.Count];
            costs = new int[items.Count];
            Baseline(0);
            observed = 0;
            nextSample = 0;
            nextDuckScan = 0;
        }

        // The scene's first frame loads the save: what it brings (levels, the balance) was never bought or earned here.
        const int LoadFrames = 2;
        /// <summary>
        /// Calls to Observe so far, counted up to LoadFrames. The first two calls take a new
        /// baseline; from the third on, a changed level or balance counts as bought or earned.
        /// </summary>
        int observed;

        /// <summary>
        /// Takes the present levels, costs, balance and box contents as the starting point, so that
        /// later comparisons find no difference for what was already there. Ducks lying in the box
        /// after a load therefore add nothing to BoxedValue.
        /// </summary>
        void Baseline(int money)
        {
            for (int i = 0; i < items.Count; i++) { levels[i] = items[i].level(); costs[i] = items[i].cost(); }
            lastMoney = money;
            boxCounts.Clear();
            if (box != null) foreach (var (kind, count) in box.duckDict) boxCounts[kind] = count;
        }

        /// <summary>
        /// The baseline has to come before the comparisons below: during the load frames it makes
        /// the remembered values equal the current ones, so no earnings or purchases are recorded.
        /// </summary>
        internal void Observe(double time, AutoplayBot.Refs r)
        {
            PlayTime = time;
            int money = r.money?.Money ?? 0;
            if (observed < LoadFrames)
            {
                observed++;
                Baseline(money);
            }
            // A balance going from 100 to 250 adds 150; a drop from 250 to 50 adds nothing, but
            // becomes the new level to compare with.
            if (money > lastMoney) TotalEarned += money - lastMoney;
            lastMoney = money;
            FinalMoney = money;
            if (time >= nextDuckScan)
            {
                // The pools fill as the scene starts; look again once in a while for late ones.
                nextDuckScan = time + 30.0;
                int before = ducks.Count;
                ducks.Clear();
                // Passing true includes inactive objects, so ducks waiting in their pools are
                // found before they first fly.
                ducks.AddRange(r.root.GetComponentsInChildren<Duck>(true));
                if (ducks.Count != before) falling = new bool[ducks.Count];
            }
            for (int i = 0; i < ducks.Count; i++)
            {
                var d = ducks[i];
                bool now = d && d.duckSM != null && d.duckSM.CurrentStateName == DuckState.Falling;
                // Only the change into Falling counts, so a duck that falls for many frames is one
                // shot. The flag clears when it leaves that state, and the same pooled duck can be
                // counted again on a later flight.
                if (now && !falling[i])
                {
                    Shot[d.DuckType] = Shot.GetValueOrDefault(d.DuckType) + 1;
                    ShotValue += prices.GetValueOrDefault(d.DuckType);
                }
                falling[i] = now;
            }
            // Both observers run before the sample is taken below, so that a sample includes the
            // current frame.
            Ducks.Observe();
            ObserveBox();
            for (int i = 0; i < items.Count; i++)
            {
                int level = items[i].level();
                // With level 2 and a remembered cost of 300, a rise to 3 is logged as level 3 for
                // 300. Only then is the cost of level 4 read, so the order of these two lines
                // matters.
                if (level > levels[i]) Purchases.Add(new Purchase(time, items[i].name, level, costs[i]));
                if (level != levels[i]) { levels[i] = level; costs[i] = items[i].cost(); }
            }
            if (time >= nextSample)
            {
                // Money and Census grow together, so equal indices belong to the same moment.
                Money.Add(new Sample(time, money));
                Census.Add(new CensusSample(time, TotalEarned, Ducks.Take(), Ducks.Launched, Ducks.Downed, Ducks.HunterShots, Ducks.PlayerShots,
                    Ducks.Escaped, ShotValue, BoxedValue));
                // Adds to the planned time, not to the actual one, so that lateness does not build
                // up: a sample taken at 10.02 is followed by one due at 20, not 20.02.
                nextSample += SampleInterval;
            }
        }

        /// <summary>A count that rose since the last frame is ducks put in; a sale empties the box.</summary>
        void ObserveBox()
        {
            if (box == null) return;
            foreach (var (kind, count) in box.duckDict)
            {
                int before = boxCounts.GetValueOrDefault(kind);
                // Three ducks becoming five at a price of 20 add 40. A fall in the count adds
                // nothing but is still stored below, so refilling after a sale counts from the
                // lower number. The cast makes the product a long.
                if (count > before) BoxedValue += (long)(count - before) * prices.GetValueOrDefault(kind);
                boxCounts[kind] = count;
            }
        }

        /// <summary>The balance over game time, with the retirement goal for scale.</summary>
        public ChartLayout MoneyChart()
        {
            var hours = new double[Money.Count];
            var money = new double[Money.Count];
            for (int i = 0; i < Money.Count; i++) { hours[i] = Money[i].time / 3600.0; money[i] = Money[i].money; }
            return new ChartLayout("Balance during the bot's run", "game time (hours)", "balance (coins)")
            {
                Series = { new ChartSeries("balance", hours, money) },
                Marks = { new ChartMark("retirement goal (1M)", 1_000_000) },
            };
        }

        internal void Retired(double time, int price)
        {
            // Retirement has no entry in items, so its purchase is added by hand and then shows up
            // in the purchase tables like the others.
            RetiredAt = time;
            Purchases.Add(new Purchase(time, "retire", 1, price));
        }

        internal void Note(double time, string text) => Notes.Add(Format(time) + " " + text);

        /// <summary>
        /// Rounding to whole seconds keeps the "c" format free of fractions: 3725.4 becomes
        /// 01:02:05. From 24 hours on, the days come first, as in 1.02:00:00.
        /// </summary>
        static string Format(double seconds) => TimeSpan.FromSeconds(Math.Round(seconds)).ToString("c", CultureInfo.InvariantCulture);

        /// <summary>
        /// Writes summary.md, money.csv, purchases.csv and ducks.csv into <paramref name="dir"/>, and
        /// money.png and ducks.png when a painter is given (without one, charts of an earlier run there are removed).
        /// </summary>
        public void Write(string dir, ChartPainter? charts)
        {
            Directory.CreateDirectory(dir);
            // The invariant culture keeps the decimal point a point, as a decimal comma would
            // split a CSV column.
            var inv = CultureInfo.InvariantCulture;
            var csv = new StringBuilder("seconds,money\n");
            foreach (var s in Money) csv.Append(s.time.ToString("0.##", inv)).Append(',').Append(s.money.ToString(inv)).Append('\n');
            File.WriteAllText(Path.Combine(dir, "money.csv"), csv.ToString());

            var buys = new StringBuilder("seconds,item,level,price\n");
            foreach (var p in Purchases)
                buys.Append(p.time.ToString("0.##", inv)).Append(',').Append(p.item).Append(',').Append(p.level.ToString(inv))
                    .Append(',').Append(p.price.ToString(inv)).Append('\n');
            File.WriteAllText(Path.Combine(dir, "purchases.csv"), buys.ToString());

            // The columns must stay in the order of the appends below, which differs from the
            // order of the CensusSample fields: earned, for one, comes after player_shots here.
            var census = new StringBuilder("seconds,flying,flying_peak,flying_mean,falling,lying,carried,pooled,launched,downed,hunter_shots,player_shots,earned,escaped,shot_value,boxed_value\n");
            foreach (var c in Census)
                census.Append(c.time.ToString("0.##", inv)).Append(',').Append(c.ducks.flying).Append(',').Append(c.ducks.flyingPeak)
                    .Append(',').Append(c.ducks.flyingMean.ToString("0.0", inv)).Append(',').Append(c.ducks.falling)
                    .Append(',').Append(c.ducks.lying).Append(',').Append(c.ducks.carried).Append(',').Append(c.ducks.pooled)
                    .Append(',').Append(c.launched).Append(',').Append(c.downed).Append(',').Append(c.hunterShots)
                    .Append(',').Append(c.playerShots).Append(',').Append(c.earned).Append(',').Append(c.escaped)
                    .Append(',').Append(c.shotValue).Append(',').Append(c.boxedValue).Append('\n');
            File.WriteAllText(Path.Combine(dir, "ducks.csv"), census.ToString());

            var md = new StringBuilder();
            md.Append("# Autoplay run\n\n");
            md.Append("- play time: ").Append(Format(PlayTime)).Append(" (").Append(PlayTime.ToString("0", inv)).Append(" s)\n");
            md.Append("- money at the end: ").Append(FinalMoney.ToString(inv)).Append('\n');
            md.Append("- money earned in all: ").Append(TotalEarned.ToString(inv)).Append('\n');
            md.Append("- retired: ").Append(double.IsNaN(RetiredAt) ? "no" : "at " + Format(RetiredAt)).Append('\n');
            md.Append("- ducks shot:");
            foreach (var kind in new[] { DuckEnum.Normal, DuckEnum.Green, DuckEnum.Red })
                md.Append(' ').Append(kind).Append(' ').Append(Shot.GetValueOrDefault(kind).ToString(inv));
            md.Append("\n- purchases: ").Append(Purchases.Count.ToString(inv)).Append("\n\n| time | item | level | price |\n|---|---|---:|---:|\n");
            foreach (var p in Purchases)
                md.Append("| ").Append(Format(p.time)).Append(" | ").Append(p.item).Append(" | ").Append(p.level.ToString(inv))
                    .Append(" | ").Append(p.price.ToString(inv)).Append(" |\n");
            md.Append('\n');
            DuckLines(md);
            md.Append('\n');
            PurchaseEffects.Write(md, Purchases, Census, curves);
            if (Notes.Count > 0)
            {
                md.Append("\nNotes:\n");
                foreach (var n in Notes) md.Append("- ").Append(n).Append('\n');
            }
            File.WriteAllText(Path.Combine(dir, "summary.md"), md.ToString());

            foreach (var (file, chart) in new[] { ("money.png", MoneyChart()), ("ducks.png", DuckChart()) })
            {
                // The painter gets the full path and the layout. Deleting a file that does not
                // exist raises no error, so a first run without a painter passes here too.
                if (charts is not null) charts(Path.Combine(dir, file), chart);
                else File.Delete(Path.Combine(dir, file));
            }
        }

        /// <summary>Where the ducks are over game time: the most flying per sample, lying dead, in the pools.</summary>
        public ChartLayout DuckChart()
        {
            var hours = new double[Census.Count];
            var flying = new double[Census.Count];
            var lying = new double[Census.Count];
            var pooled = new double[Census.Count];
            for (int i = 0; i < Census.Count; i++)
            {
                hours[i] = Census[i].time / 3600.0;
                // Uses the peak since the count at the sample's own instant can miss ducks that
                // were up between two samples.
                flying[i] = Census[i].ducks.flyingPeak;
                lying[i] = Census[i].ducks.lying;
                pooled[i] = Census[i].ducks.pooled;
            }
            return new ChartLayout("Ducks during the bot's run", "game time (hours)", "ducks")
            {
                Series =
                {
                    new ChartSeries("most flying per sample", hours, flying),
                    new ChartSeries("lying dead", hours, lying),
                    new ChartSeries("in the pools", hours, pooled),
                },
                ShortThousands = false,
            };
        }

        void DuckLines(StringBuilder md)
        {
            var inv = CultureInfo.InvariantCulture;
            md.Append("## Ducks\n\n");
            md.Append("- launched ").Append(Ducks.Launched.ToString(inv)).Append(" in ").Append(Ducks.Waves.ToString(inv))
                .Append(" waves; waves short of what the duck frequency asked: ").Append(Ducks.ShortWaves.ToString(inv)).Append('\n');
            md.Append("- empty-pool warnings: ").Append(Ducks.EmptyPoolWarnings.ToString(inv)).Append(" (of ").Append(Ducks.LogLines.ToString(inv)).Append(" log lines)\n");
            // An infinite value means no height has been recorded yet, and is printed as a dash.
            md.Append("- falls that never landed (taken back to their pool): ").Append(Ducks.FallsTakenBack.ToString(inv))
                .Append("; lowest duck seen at y = ").Append(float.IsInfinity(Ducks.LowestDuck) ? "-" : Ducks.LowestDuck.ToString("0.00", inv)).Append('\n');
            md.Append("- player shots ").Append(Ducks.PlayerShots.ToString(inv)).Append(", hunter shots ").Append(Ducks.HunterShots.ToString(inv)).Append("\n\n");
            md.Append("Every 30 minutes: ducks flying at the sample, the most and the mean flying over its 10 s, and where the others are.\n\n");
            md.Append("| time | flying | most flying | mean flying | falling | lying | carried | pooled |\n|---|---:|---:|---:|---:|---:|---:|---:|\n");
            double next = 0;
            foreach (var c in Census)
            {
                if (c.time < next) continue;
                // Counts from the row just printed, so rows lie at least 1800 seconds apart: after
                // one at 5, the next is the first sample at 1805 or later. The first sample is
                // printed because next starts at 0.
                next = c.time + 1800;
                md.Append("| ").Append(Format(c.time)).Append(" | ").Append(c.ducks.flying).Append(" | ").Append(c.ducks.flyingPeak)
                    .Append(" | ").Append(c.ducks.flyingMean.ToString("0.0", inv)).Append(" | ").Append(c.ducks.falling)
                    .Append(" | ").Append(c.ducks.lying).Append(" | ").Append(c.ducks.carried).Append(" | ").Append(c.ducks.pooled).Append(" |\n");
            }
        }

        /// <summary>
        /// Disposes only the census; the lists and totals kept here remain as they are.
        /// </summary>
        internal void Detach() => Ducks.Dispose();
    }
}
