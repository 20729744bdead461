namespace Runs
{
    /// <summary>
    /// What holds the bot's hunt back, judged the way a player sees it over the last two minutes:
    /// where most of the ducks are lost. Until a dog fills the box, spending most of the time
    /// fetching (or taking ducks from the dog) says the hands are the limit. Otherwise the larger of two leaks: value shot that lies in the
    /// marsh instead of reaching the box (collecting), or ducks that fly off unshot (shooting;
    /// but ducks that got away while the bot itself was off fetching, with no hunter to stand
    /// guard, also ask for collecting). When both leaks are small, the sky is simply empty
    /// between waves: more ducks. Every item of the shop helps with one of the three. What the
    /// most pressing need asks for may cost more than a few minutes of income; then a player
    /// buys what helps with the next one meanwhile (<see cref="InTurn"/>, <see cref="WithinReach"/>).
    /// </summary>
    public sealed class AutoplayNeeds
    {
        public enum Need { Collect, Shoot, Supply }

        public const double Window = 120, ShortestWindow = 45;
        /// <summary>Fetching this share of the time or more (until a dog fills the box): the hands are the limit.</summary>
        public const double BusyFetching = 0.5;
        /// <summary>Leaks smaller than this share are the game going well: what it lacks is ducks.</summary>
        public const double SmallLeak = 0.15;
        const double MarkEvery = 5;

        readonly record struct Mark(double time, double fetching, long shot, long boxed, long launched, long escaped, long escapedAway);

        readonly List<Mark> marks = new();
        double fetching;
        long escapedAway, lastEscaped;
        bool away;
        double lastPurchase = double.NegativeInfinity;
        double now;
        Mark current;

        public double FetchShare { get; private set; }
        public double BoxedShare { get; private set; } = 1;
        public double EscapeShare { get; private set; }
        /// <summary>Value put into the box per minute over the judged window.</summary>
        public double IncomePerMinute { get; private set; }
        /// <summary>An item costing at most this many minutes of income is within reach now.</summary>
        public const double ReachMinutes = 4;
        /// <summary>Of the ducks that got away, the share that did while the bot was fetching.</summary>
        public double AwayShare { get; private set; }

        /// <summary>The item's need: what it relieves.</summary>
        public static Need Of(string item) => item switch
        {
            "Dog unlock" or "dogSpeed" or "duckCarryCapacity" or "canPutInBox" => Need.Collect,
            "duckFrequency" or "Spawner unlock" => Need.Supply,
            _ => Need.Shoot,
        };

        /// <summary>
        /// The needs in the order the bot turns to them: the most pressing first, then the other
        /// leak when it is not small, then more ducks, then the rest.
        /// </summary>
        public IEnumerable<Need> InTurn(Need first)
        {
            yield return first;
            var other = first == Need.Collect ? Need.Shoot : Need.Collect;
            bool otherLeaks = first != Need.Supply && (other == Need.Shoot ? EscapeShare : 1.0 - BoxedShare) >= SmallLeak;
            if (otherLeaks) yield return other;
            if (first != Need.Supply) yield return Need.Supply;
            if (!otherLeaks) yield return other;
            if (first == Need.Supply) yield return Need.Collect == other ? Need.Shoot : Need.Collect;
        }

        /// <summary>Whether <paramref name="price"/> is a few minutes of income or less.</summary>
        public bool WithinReach(int price) => price <= IncomePerMinute * ReachMinutes;

        /// <summary>Time spent walking to ducks, carrying them or taking them from the dog.</summary>
        public void Fetching(double seconds)
        {
            fetching += seconds;
            away = true;
        }

        public void Bought(double time) => lastPurchase = time;

        internal void Observe(double time, AutoplayReport report) =>
            Observe(time, report.ShotValue, report.BoxedValue, report.Ducks.Launched, report.Ducks.Escaped);

        /// <summary>The run's running totals at <paramref name="time"/>: value shot and boxed, ducks launched and flown off.</summary>
        internal void Observe(double time, long shotValue, long boxedValue, long launched, long escaped)
        {
            now = time;
            if (away) escapedAway += escaped - lastEscaped;
            lastEscaped = escaped;
            away = false;
            current = new Mark(time, fetching, shotValue, boxedValue, launched, escaped, escapedAway);
            if (marks.Count > 0 && time < marks[^1].time + MarkEvery) return;
            marks.Add(current);
            // Enough to look back over the window, and a little more.
            while (marks.Count > 2 && marks[1].time < time - Window - MarkEvery) marks.RemoveAt(0);
        }

        /// <summary>
        /// Judged since the last purchase, over at most <see cref="Window"/> and at least
        /// <see cref="ShortestWindow"/> seconds (reaching back before the purchase when it was just now).
        /// </summary>
        public Need Judge(bool dogFillsBox, bool hasHunter)
        {
            if (marks.Count == 0) return Need.Shoot;
            double from = Math.Min(now - ShortestWindow, Math.Max(now - Window, lastPurchase));
            var start = marks[0];
            foreach (var m in marks)
            {
                if (m.time > from) break;
                start = m;
            }
            double span = now - start.time;
            FetchShare = span > 0 ? (current.fetching - start.fetching) / span : 0;
            long shot = current.shot - start.shot, boxed = current.boxed - start.boxed;
            IncomePerMinute = span > 0 ? boxed / span * 60.0 : 0;
            BoxedShare = shot > 0 ? Math.Min(1.0, (double)boxed / shot) : 1;
            long launched = current.launched - start.launched;
            long escapedNow = current.escaped - start.escaped;
            EscapeShare = launched > 0 ? (double)escapedNow / launched : 0;
            AwayShare = escapedNow > 0 ? (double)(current.escapedAway - start.escapedAway) / escapedNow : 0;
            if (!dogFillsBox && FetchShare >= BusyFetching) return Need.Collect;
            double lying = 1.0 - BoxedShare;
            if (Math.Max(lying, EscapeShare) < SmallLeak) return Need.Supply;
            if (lying >= EscapeShare) return Need.Collect;
            return hasHunter || AwayShare < 0.5 ? Need.Shoot : Need.Collect;
        }
    }
}
