/*
 * Keeps a count per duck kind in duckDict and turns the counts into money using a price table
 * built from duckSellInfos. Awake must run before the others, since it resets the counts and fills
 * the prices. AddDuck, ClearAllDucks and Load then change the counts and report each new count
 * through OnDuckCountChanged, while Save copies them into the record.
 */
using System.Linq;
using LoadSaveSystem;

namespace Vozoduzede
{
    /// <summary>Counts the boxed ducks by kind and knows what they sell for.</summary>
    public class DuckBox : Behaviour, ISavable<DuckSaveData>, ILoadable<DuckSaveData>
    {
        [Serializable]
        public class DuckSellInfo
        {
            public DuckEnum duckType;
            public int sellPrice;
        }

        /// <summary>One kind's count as it is stored in the save record.</summary>
        [Serializable]
        public class BoxDuck
        {
            public DuckEnum type;
            public int count;

            public BoxDuck() { }
            public BoxDuck(DuckEnum type, int count)
            {
                this.type = type;
                this.count = count;
            }
        }

        public Dictionary<DuckEnum, int> duckDict = new();
        public List<DuckSellInfo> duckSellInfos = new();
        /// <summary>
        /// Built once in Awake, so later changes to duckSellInfos have no effect on prices until
        /// Awake runs again.
        /// </summary>
        Dictionary<DuckEnum, int> duckSellPriceDict = new();

        public event Action<DuckEnum, int>? OnDuckCountChanged;

        protected internal override void Awake()
        {
            duckDict.Clear();
            // The kinds seeded here must match IsBoxKind, or a stored count for a new kind is
            // dropped on load.
            duckDict[DuckEnum.Normal] = 0;
            duckDict[DuckEnum.Green] = 0;
            duckDict[DuckEnum.Red] = 0;

            duckSellPriceDict.Clear();
            foreach (var info in duckSellInfos)
            {
                if (info == null) continue;
                // The first entry for a kind wins: Normal at 10 followed by Normal at 15 sells for
                // 10.
                if (duckSellPriceDict.ContainsKey(info.duckType))
                {
                    Log.Warning(string.Format("Duplicate duck type {0} in duckSellInfos. Ignoring duplicate.", info.duckType));
                    continue;
                }
                duckSellPriceDict[info.duckType] = info.sellPrice;
            }
        }

        public int AllCount
        {
            get
            {
                long sum = 0;
                foreach (var count in duckDict.Values) if (count > 0) sum += count;
                return (int)Math.Min(sum, int.MaxValue);
            }
        }

        public void AddDuck(DuckEnum type, int count)
        {
            duckDict.TryGetValue(type, out int current);
            // Added as long so the sum cannot wrap before clamping: 2 plus -5 gives 0, and
            // int.MaxValue plus 1 stays at int.MaxValue. A kind not yet in the dictionary starts
            // from 0.
            int now = (int)Math.Clamp((long)current + count, 0, int.MaxValue);
            duckDict[type] = now;
            OnDuckCountChanged?.Invoke(type, now);
            var animator = GetComponent<Marshfowl.Platform.Animation.Animator>();
            if (animator != null) animator.SetTrigger("PutIn");
        }

        /// <summary>What one duck of this kind sells for; 0 for a kind without a price.</summary>
        public int SellPrice(DuckEnum type) => duckSellPriceDict.TryGetValue(type, out int price) ? price : 0;

        /// <summary>
        /// Only computes the sum and leaves the counts alone; emptying the box is a separate call
        /// to ClearAllDucks. With 3 ducks at 20 and 2 at 50, the total goes from 60 to 160.
        /// </summary>
        public int GetAllDuckMoney()
        {
            // Summed wide and saturated: a huge box pays the most a balance can hold, never a wrapped
            // negative amount; kinds without ducks (or with a negative count) add nothing.
            long total = 0;
            foreach (var (type, count) in duckDict)
            {
                if (!duckSellPriceDict.TryGetValue(type, out int price))
                {
                    Log.Warning(string.Format("Sell price for duck type {0} not found.", type));
                    continue;
                }
                if (count <= 0 || price <= 0) continue;
                total = Math.Min(total + (long)count * price, int.MaxValue);
            }
            return (int)total;
        }

        public void ClearAllDucks()
        {
            // Loops over a copy of the keys, because a listener may add a new kind to duckDict
            // while the event is being raised.
            foreach (var type in duckDict.Keys.ToArray())
            {
                duckDict[type] = 0;
                OnDuckCountChanged?.Invoke(type, 0);
            }
        }

        public DuckSaveData Save(DuckSaveData data)
        {
            data.boxDucks ??= new List<BoxDuck>();
            data.boxDucks.Clear();
            foreach (var (type, count) in duckDict) data.boxDucks.Add(new BoxDuck(type, count));
            return data;
        }

        /// <summary>
        /// Overwrites counts rather than adding to them, so the last entry wins when a kind is
        /// stored twice. Kinds missing from the record keep their present count, and negative
        /// stored counts become 0.
        /// </summary>
        public void Load(DuckSaveData data)
        {
            if (data?.boxDucks == null) return;
            var unknown = new List<int>();
            foreach (var boxDuck in data.boxDucks)
            {
                if (boxDuck == null) continue;
                // Only the kinds a box counts can be sold; anything else would sit in it for ever.
                if (!IsBoxKind(boxDuck.type))
                {
                    unknown.Add((int)boxDuck.type);
                    continue;
                }
                int count = Math.Max(0, boxDuck.count);
                duckDict[boxDuck.type] = count;
                OnDuckCountChanged?.Invoke(boxDuck.type, count);
            }
            if (unknown.Count > 0)
                Log.Warning("DuckBox: the stored box holds unknown duck kinds (" + string.Join(", ", unknown) + "); they are dropped.");
        }

        static bool IsBoxKind(DuckEnum type) => type is DuckEnum.Normal or DuckEnum.Green or DuckEnum.Red;
    }
}
