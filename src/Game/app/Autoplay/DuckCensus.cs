using ObjectPoolSystem;
using UpgradeDatas;
using Vozoduzede;

namespace Runs
{
    /// <summary>
    /// Where the hunt's ducks are, frame by frame: flying, falling, lying dead, carried, or stocked in
    /// their pools; how many each flock launches per wave against what the duck frequency asks;
    /// falls that never landed; and the shots fired by the player and the hunters.
    /// </summary>
    public sealed class DuckCensus : IDisposable
    {
        public const string EmptyPoolWarning = "No objects available in the pool and autoExpand is disabled.";

        /// <summary>
        /// At a sample: the ducks in each place, and the most and the mean flying over the frames
        /// since the last sample (waves come and are shot down within seconds, so one instant says little).
        /// </summary>
        public readonly record struct Count(int flying, int falling, int lying, int carried, int pooled, int flyingPeak, float flyingMean);

        readonly List<Duck> ducks = new();
        readonly List<ObjectPool> pools = new();
        readonly Dictionary<ObjectPool, int> poolIndex = new();
        DuckState[] last = [];
        bool[] wasActive = [];
        float[] launchedAt = [];
        int[] launchedThisFrame = [];
        UpgradeValue? frequency;
        readonly List<Gun> hunterGuns = new();
        Gun? playerGun;
        IDisposable? listening;
        int flyingPeak;
        long flyingSum;
        int frames;

        public long Launched { get; private set; }
        public long Downed { get; private set; }
        /// <summary>Ducks that flew their whole course unshot and went home to their pool.</summary>
        public long Escaped { get; private set; }
        public long PlayerShots { get; private set; }
        public long HunterShots { get; private set; }
        /// <summary>Ducks that went back to their pool from a fall, without ever landing.</summary>
        public int FallsTakenBack { get; private set; }
        public float LowestDuck { get; private set; } = float.PositiveInfinity;
        public int Waves { get; private set; }
        /// <summary>Waves that launched fewer ducks than the duck frequency asked for.</summary>
        public int ShortWaves { get; private set; }
        public int EmptyPoolWarnings { get; private set; }
        public int LogLines { get; private set; }

        internal void Attach(GameObject root, UpgradeValue? duckFrequency, Gun player)
        {
            Detach();
            frequency = duckFrequency;
            pools.Clear();
            poolIndex.Clear();
            pools.AddRange(root.GetComponentsInChildren<ObjectPool>(true));
            for (int i = 0; i < pools.Count; i++) poolIndex[pools[i]] = i;
            launchedThisFrame = new int[pools.Count];
            ducks.Clear();
            ducks.AddRange(root.GetComponentsInChildren<Duck>(true));
            last = new DuckState[ducks.Count];
            wasActive = new bool[ducks.Count];
            launchedAt = new float[ducks.Count];
            for (int i = 0; i < ducks.Count; i++)
            {
                last[i] = State(ducks[i]);
                wasActive[i] = ducks[i].gameObject.activeSelf;
                launchedAt[i] = ducks[i].startTime;
            }
            playerGun = player;
            player.OnShoot += OnPlayerShot;
            foreach (var h in root.GetComponentsInChildren<Hunter>(true))
                if (h.gun != null)
                {
                    hunterGuns.Add(h.gun);
                    h.gun.OnShoot += OnHunterShot;
                }
            listening = Log.Listen(OnLog);
        }

        void OnPlayerShot() => PlayerShots++;
        void OnHunterShot() => HunterShots++;

        void OnLog(LogLine line)
        {
            LogLines++;
            if (line.Level == LogLevel.Warning && line.Text == EmptyPoolWarning) EmptyPoolWarnings++;
        }

        static DuckState State(Duck d) => d.duckSM != null ? d.duckSM.CurrentStateName : DuckState.Flying;

        /// <summary>Called once a frame.</summary>
        internal void Observe()
        {
            Array.Clear(launchedThisFrame);
            int flyingNow = 0;
            for (int i = 0; i < ducks.Count; i++)
            {
                var d = ducks[i];
                if (!d) continue;
                bool active = d.gameObject.activeSelf;
                var state = State(d);
                // Timed from its hand-out: a new start time is a new launch, also for a duck taken
                // back and launched again within one frame.
                bool relaunched = active && d.startTime != launchedAt[i];
                // Still flying when it left (or was handed out again the same frame): nobody shot it.
                if (wasActive[i] && last[i] == DuckState.Flying && state == DuckState.Flying && (!active || relaunched)) Escaped++;
                if (relaunched)
                {
                    Launched++;
                    if (d.pool != null && poolIndex.TryGetValue(d.pool, out int p)) launchedThisFrame[p]++;
                }
                if (state == DuckState.Falling && last[i] != DuckState.Falling) Downed++;
                // From a fall straight back to flying (in its pool): the duck never landed.
                if (last[i] == DuckState.Falling && state == DuckState.Flying) FallsTakenBack++;
                if (active) LowestDuck = MathF.Min(LowestDuck, d.transform.position.Y);
                if (active && state == DuckState.Flying) flyingNow++;
                last[i] = state;
                wasActive[i] = active;
                launchedAt[i] = d.startTime;
            }
            flyingPeak = Math.Max(flyingPeak, flyingNow);
            flyingSum += flyingNow;
            frames++;
            int asked = frequency != null ? DuckSpawner.WaveSize(frequency.GetValue(), StatEffects.WavePeriod) : 0;
            foreach (int n in launchedThisFrame)
            {
                if (n == 0) continue;
                Waves++;
                if (n < asked) ShortWaves++;
            }
        }

        public Count Take()
        {
            int flying = 0, falling = 0, pooled = 0;
            foreach (var p in pools) pooled += p.GetStackCount();
            int lying = DeadDuckManager.Existing?.DeadDuckCount ?? 0;
            for (int i = 0; i < ducks.Count; i++)
            {
                var d = ducks[i];
                if (!d || !d.gameObject.activeSelf) continue;
                var state = State(d);
                if (state == DuckState.Flying) flying++;
                else if (state == DuckState.Falling) falling++;
            }
            int carried = Math.Max(0, ducks.Count - flying - falling - lying - pooled);
            var count = new Count(flying, falling, lying, carried, pooled, Math.Max(flyingPeak, flying), frames > 0 ? (float)flyingSum / frames : flying);
            flyingPeak = 0;
            flyingSum = 0;
            frames = 0;
            return count;
        }

        public void Dispose() => Detach();

        void Detach()
        {
            if (playerGun != null) playerGun.OnShoot -= OnPlayerShot;
            playerGun = null;
            foreach (var g in hunterGuns) g.OnShoot -= OnHunterShot;
            hunterGuns.Clear();
            listening?.Dispose();
            listening = null;
        }
    }
}
