using System;
using System.Collections.Generic;
using System.Linq;
using LoadSaveSystem;
using Marshfowl.Platform;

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
        Dictionary<DuckEnum, int> duckSellPriceDict = new();

        public event Action<DuckEnum, int>? OnDuckCountChanged;

        protected internal override void Awake()
        {
            duckDict.Clear();
            duckDict[DuckEnum.Normal] = 0;
            duckDict[DuckEnum.Green] = 0;
            duckDict[DuckEnum.Red] = 0;

            duckSellPriceDict.Clear();
            foreach (var info in duckSellInfos)
            {
                if (info == null) continue;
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
                int sum = 0;
                foreach (var count in duckDict.Values) sum += count;
                return sum;
            }
        }

        public void AddDuck(DuckEnum type, int count)
        {
            duckDict.TryGetValue(type, out int current);
            int now = current + count;
            duckDict[type] = now;
            OnDuckCountChanged?.Invoke(type, now);
            var animator = GetComponent<Marshfowl.Platform.Animation.Animator>();
            if (animator != null) animator.SetTrigger("PutIn");
        }

        public int GetAllDuckMoney()
        {
            int total = 0;
            foreach (var (type, count) in duckDict)
            {
                if (!duckSellPriceDict.TryGetValue(type, out int price))
                {
                    Log.Warning(string.Format("Sell price for duck type {0} not found.", type));
                    continue;
                }
                total += count * price;
            }
            return total;
        }

        public void ClearAllDucks()
        {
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

        public void Load(DuckSaveData data)
        {
            if (data?.boxDucks == null) return;
            foreach (var boxDuck in data.boxDucks)
            {
                if (boxDuck == null) continue;
                duckDict[boxDuck.type] = boxDuck.count;
                OnDuckCountChanged?.Invoke(boxDuck.type, boxDuck.count);
            }
        }
    }
}
