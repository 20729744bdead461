using System.IO;
using System.Reflection;
using Marshfowl.Platform.Storage;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>The boxed duck prices as a data asset.</summary>
    public class DuckSellPrices : Asset
    {
        public List<DuckBox.DuckSellInfo> duckSellInfos = new();
    }

    /// <summary>
    /// Reads the data assets shipped in the game assembly ("data/&lt;path&gt;.json"). Each asset is
    /// read once and then shared, as components only refer to their data.
    /// </summary>
    public static class DataAssets
    {
        static readonly Dictionary<string, Asset> cache = new();
        static readonly Assembly assembly = typeof(DataAssets).Assembly;

        public const string UpgradesFolder = "upgrades/";
        public const string UnlocksFolder = "unlocks/";

        /// <summary>Text of an embedded resource, e.g. "upgrades/gunSpread" or "data/upgrades/gunSpread.json".</summary>
        public static string ReadText(string name)
        {
            string resource = ResourceName(name);
            using var stream = assembly.GetManifestResourceStream(resource)
                ?? throw new FileNotFoundException("No data asset '" + resource + "' in the game assembly.", resource);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }

        public static bool Exists(string name) => assembly.GetManifestResourceInfo(ResourceName(name)) != null;

        static string ResourceName(string name)
        {
            string n = name.Replace('\\', '/');
            if (!n.StartsWith("data/", StringComparison.Ordinal)) n = "data/" + n;
            if (!n.EndsWith(".json", StringComparison.Ordinal)) n += ".json";
            return n;
        }

        /// <summary>An asset of a known type, read with JsonUtility: missing keys keep the type's defaults.</summary>
        public static T Load<T>(string name) where T : Asset, new()
        {
            lock (cache)
            {
                string key = ResourceName(name);
                if (cache.TryGetValue(key, out var found))
                    return found as T ?? throw new InvalidCastException("Data asset '" + key + "' is a " + found.GetType().Name + ", not a " + typeof(T).Name + ".");
                var asset = JsonUtility.FromJson<T>(ReadText(key));
                asset.name = Path.GetFileNameWithoutExtension(key);
                cache[key] = asset;
                return asset;
            }
        }

        /// <summary>
        /// A stat curve from "upgrades/&lt;stat&gt;". Its "kind" key names the curve:
        /// "Index", "Enum" or "LinearIndexCost".
        /// </summary>
        public static UpgradeValueData LoadCurve(string statName)
        {
            string key = ResourceName(UpgradesFolder + statName);
            lock (cache)
            {
                if (cache.TryGetValue(key, out var found)) return (UpgradeValueData)found;
            }
            string text = ReadText(key);
            string? kind = Json.GetString(Json.Parse(text), "kind");
            UpgradeValueData asset = kind switch
            {
                "Index" => new IndexUpgradeData(),
                "Enum" => new EnumUpgradeData(),
                "LinearIndexCost" => new ValueLinearIndexCost(),
                _ => throw new InvalidDataException("Data asset '" + key + "' has an unknown curve kind '" + kind + "'."),
            };
            JsonUtility.FromJsonOverwrite(text, asset);
            asset.name = statName;
            lock (cache) cache[key] = asset;
            return asset;
        }

        /// <summary>An unlock track's price list from "unlocks/&lt;track&gt;".</summary>
        public static UnlockItemData LoadUnlockPrices(string trackName) => Load<UnlockItemData>(UnlocksFolder + trackName);

        /// <summary>The names of the shipped assets below a folder ("upgrades/"), without extension.</summary>
        public static List<string> List(string folder)
        {
            string prefix = "data/" + folder.Replace('\\', '/').Trim('/') + "/";
            var names = new List<string>();
            foreach (var r in assembly.GetManifestResourceNames())
                if (r.StartsWith(prefix, StringComparison.Ordinal) && r.EndsWith(".json", StringComparison.Ordinal))
                    names.Add(r.Substring(prefix.Length, r.Length - prefix.Length - 5));
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }
}
