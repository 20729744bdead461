using System.Collections;
using CubeRagions;
using ObjectPoolSystem;
using UpgradeDatas;

namespace Spawners
{
    /// <summary>Something that launches a wave when its loop comes round.</summary>
    public interface ISpawner
    {
        void Spawn();
    }

    /// <summary>Runs one timed loop per spawner entry from its first frame until it is disabled.</summary>
    public class SpawnerManager : Behaviour
    {
        [Serializable]
        public class SpawnerContext
        {
            public GameObject? spawnerObject;
            public float spawnInterval = 10f;
            public float timeOffset;
        }

        public List<SpawnerContext> spawners = new();
        public List<Coroutine> activeCoroutines = new();

        protected internal override void Start()
        {
            foreach (var entry in spawners)
            {
                if (entry == null || entry.spawnerObject == null) continue;
                var spawner = entry.spawnerObject.GetComponent<ISpawner>();
                if (spawner == null)
                {
                    Log.Error("Spawner object does not implement ISpawner: " + entry.spawnerObject.name);
                    continue;
                }
                activeCoroutines.Add(StartCoroutine(SpawnLoop(entry.spawnInterval, entry.timeOffset, spawner)));
            }
        }

        protected internal override void OnDisable()
        {
            foreach (var co in activeCoroutines)
                if (co != null) StopCoroutine(co);
            activeCoroutines.Clear();
        }

        IEnumerator SpawnLoop(float interval, float timeOffset, ISpawner spawner)
        {
            // The extra first wave runs on its own, so the periodic waves do not shift with the offset.
            StartCoroutine(FirstWave(timeOffset, spawner));
            var wait = new WaitForSeconds(interval);
            while (true)
            {
                yield return wait;
                spawner.Spawn();
            }
        }

        static IEnumerator FirstWave(float timeOffset, ISpawner spawner)
        {
            yield return new WaitForSeconds(timeOffset);
            spawner.Spawn();
        }
    }
}

namespace CubeRagions
{
    /// <summary>An oriented box in the object's local space that ducks are launched from.</summary>
    public class CubeRagion : Behaviour
    {
        public Vector3 ragionSize;
        public Vector3 ragionOffset;

        public Vector3 ragionMin
        {
            get
            {
                GetWorldCorners(out var min, out _);
                return min;
            }
        }

        public Vector3 ragionMax
        {
            get
            {
                GetWorldCorners(out _, out var max);
                return max;
            }
        }

        public Vector3 RandomPointInside()
        {
            var half = ragionSize * 0.5f;
            var local = ragionOffset + new Vector3(
                Vozoduzede.HuntingRandom.Range(-half.X, half.X),
                Vozoduzede.HuntingRandom.Range(-half.Y, half.Y),
                Vozoduzede.HuntingRandom.Range(-half.Z, half.Z));
            return transform.TransformPoint(local);
        }

        /// <summary>Axis-aligned world bounds of the rotated box.</summary>
        internal void GetWorldCorners(out Vector3 min, out Vector3 max)
        {
            var half = ragionSize * 0.5f;
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = ragionOffset + new Vector3(
                    (i & 1) == 0 ? -half.X : half.X,
                    (i & 2) == 0 ? -half.Y : half.Y,
                    (i & 4) == 0 ? -half.Z : half.Z);
                var world = transform.TransformPoint(corner);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
        }
    }
}

namespace Vozoduzede
{
    using Spawners;

    /// <summary>Launches waves of pooled ducks, more per wave as the duck frequency grows.</summary>
    public class DuckSpawner : Behaviour, ISpawner
    {
        public CubeRagion? spawnRagion;
        public UpgradeValue? duckFrequency;
        public ObjectPool? duckPool;
        public float spawnInterval = 10f;
        public float maxSpeed = 10f;
        public float minSpeed = 5f;
        // A stored level past the pool is worth one warning for the scene, not one per wave.
        bool trimWarned;

        protected internal override void Awake()
        {
            if (duckPool != null) duckPool.Init();
        }

        // Every duck of the pool may fly or lie dead at once: the registries keep room for them from the start.
        protected internal override void Start()
        {
            if (duckPool == null) return;
            int ducks = Math.Max(duckPool.CreatedCount, duckPool.GetStackCount());
            HitManager.Existing?.hittables.Reserve(ducks);
            DeadDuckManager.Existing?.Reserve(ducks);
        }

        public void Spawn()
        {
            if (!enabled) return;
            int n = WaveSize(duckFrequency != null ? duckFrequency.GetValue() : -1f, spawnInterval);
            // A wave never asks for more ducks than its pool can hold, whatever a stored level says.
            int holds = PoolHolds();
            if (n > holds)
            {
                if (!trimWarned)
                    Log.Warning("DuckSpawner: a wave of " + n + " ducks is more than the pool holds (" + holds + "); " + (n - holds) + " are not launched.");
                trimWarned = true;
                n = holds;
            }
            for (int i = 0; i < n; i++)
            {
                if (duckPool != null && !duckPool.autoExpand && duckPool.GetStackCount() == 0 && !TakeBackLongestLying())
                {
                    // One ask of the empty pool logs its warning once for the whole wave.
                    SpawnOne();
                    break;
                }
                SpawnOne();
            }
        }

        /// <summary>
        /// The marsh takes back this flock's duck that has lain dead the longest, so the flock keeps
        /// flying however many dead ducks nobody fetches. False when none of its ducks lies dead.
        /// </summary>
        internal bool TakeBackLongestLying()
        {
            var lying = DeadDuckManager.Existing;
            if (lying == null || duckPool == null) return false;
            Duck? oldest = null;
            foreach (var duck in lying.deadDucks)
            {
                if (duck == null || duck.pool != duckPool) continue;
                if (oldest == null || duck.deadSince < oldest.deadSince) oldest = duck;
            }
            if (oldest == null) return false;
            oldest.ReturnToPool();
            return true;
        }

        /// <summary>The ducks the pool owns; an expanding pool may grow by one more fill per wave.</summary>
        int PoolHolds()
        {
            if (duckPool == null) return 0;
            int owned = Math.Max(duckPool.CreatedCount, duckPool.GetStackCount());
            return duckPool.autoExpand ? owned + Math.Max(1, duckPool.poolSize) : owned;
        }

        /// <summary>Ducks per wave: frequency × period rounded up; nothing for negative or endless values.</summary>
        internal static int WaveSize(float frequency, float period)
        {
            float product = frequency * period;
            if (float.IsNaN(product) || float.IsInfinity(product) || product <= 0f) return 0;
            float n = MathF.Ceiling(product);
            return n >= int.MaxValue ? int.MaxValue : (int)n;
        }

        public void SpawnOne()
        {
            if (duckPool == null) return;
            var obj = duckPool.GetObject();
            if (obj == null) return;
            var duck = obj as Duck ?? (obj is Component c ? c.GetComponent<Duck>() : null);
            if (duck == null)
            {
                duckPool.ReturnObject(obj);
                return;
            }
            var position = spawnRagion != null ? spawnRagion.RandomPointInside() : transform.position;
            duck.transform.position = position;
            duck.SetSpeed(HuntingRandom.Range(minSpeed, maxSpeed));
        }
    }
}
