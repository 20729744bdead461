namespace Runs
{
    /// <summary>Headless bot runs: stepped with a fixed frame, with optional soak figures at intervals.</summary>
    public static class AutoplayRun
    {
        public const double Frame = 1.0 / 60.0;

        public readonly record struct SoakSample(double time, int objects, long memory);

        public sealed class Result
        {
            public required AutoplayBot Bot;
            public List<SoakSample> Soak = new();
            public int Exceptions;
            public double GameTime;
            /// <summary>Largest number of game objects that pools and the scene can hold at once.</summary>
            public int PoolCapacity;
        }

        /// <summary>
        /// Steps <paramref name="world"/> (already launched into the hunt) with the bot playing for
        /// <paramref name="seconds"/> of game time, or until it retires when <paramref name="stopOnRetire"/>.
        /// With a <paramref name="soakInterval"/> it counts the scene's objects and the collected
        /// heap at each interval. <paramref name="progress"/> hears the game time played, once a
        /// second of game time. <paramref name="seed"/> seeds the hunt's and the bot's random draws;
        /// a bot that does not <paramref name="buy"/> only sells.
        /// </summary>
        public static Result Run(World world, double seconds, bool stopOnRetire, double soakInterval = 0,
            Action<double, AutoplayBot>? progress = null, int seed = AutoplayBot.DefaultSeed, bool buy = true)
        {
            var bot = new AutoplayBot(world, seed: seed) { Buys = buy };
            var result = new Result { Bot = bot };
            try
            {
                long frames = (long)Math.Ceiling(seconds / Frame - 1e-9);
                double nextSoak = soakInterval;
                int afterRetire = 0;
                for (long i = 0; i < frames && !world.QuitRequested; i++)
                {
                    world.Step(Frame);
                    if (progress is not null && i % 60 == 59) progress(bot.HuntTime, bot);
                    // A few more frames, so that the report sees the retirement's price leave the balance.
                    if (stopOnRetire && bot.Retired && ++afterRetire > 30) break;
                    if (soakInterval > 0 && bot.HuntTime >= nextSoak - Frame)
                    {
                        nextSoak += soakInterval;
                        result.Soak.Add(new SoakSample(bot.HuntTime, CountObjects(), CollectedMemory()));
                    }
                }
                // The run's end is the last sample, whether or not it fell on an interval.
                if (soakInterval > 0 && (result.Soak.Count == 0 || result.Soak[^1].time < bot.HuntTime - soakInterval / 2))
                    result.Soak.Add(new SoakSample(bot.HuntTime, CountObjects(), CollectedMemory()));
                result.GameTime = bot.HuntTime;
                result.Exceptions = world.HookExceptions.Count;
            }
            finally { bot.Dispose(); }
            return result;
        }

        /// <summary>Every game object of the active scene, inactive ones and pooled ones included.</summary>
        public static int CountObjects()
        {
            int n = 0;
            foreach (var go in SceneManager.GetActiveScene().GetRootGameObjects()) n += Count(go.transform);
            return n;
        }

        static int Count(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
            return n;
        }

        public static long CollectedMemory()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        /// <summary>
        /// The soak's verdict: no exception, the object count never above its first sample, the
        /// heap at the end within a tenth (plus 4 MB for noise) of its first sample. Null when it holds.
        /// </summary>
        public static string? Verdict(Result r)
        {
            if (r.Exceptions > 0) return $"{r.Exceptions} exception(s) in game code";
            if (r.Soak.Count < 2) return "too few samples";
            var first = r.Soak[0];
            int maxObjects = 0;
            foreach (var s in r.Soak) maxObjects = Math.Max(maxObjects, s.objects);
            if (maxObjects > first.objects) return $"objects grew from {first.objects} to {maxObjects}";
            long last = r.Soak[^1].memory;
            if (last > first.memory + first.memory / 10 + (4L << 20)) return $"memory grew from {first.memory} to {last} bytes";
            return null;
        }
    }
}
