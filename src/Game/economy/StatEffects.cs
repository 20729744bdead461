using System.Globalization;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>
    /// What a level of a stat does in the game, in the stat's own terms: the number the player
    /// feels (hit radius, ducks per wave, seconds per reload...) rather than the curve's raw value.
    /// Larger is always better, so consecutive levels can be compared.
    /// </summary>
    public static class StatEffects
    {
        /// <summary>The spawn period the flocks size their waves for.</summary>
        public const float WavePeriod = 10f;
        /// <summary>The magazine and the time per bullet of the player's gun at multiplier 1.</summary>
        public const int Magazine = 8;
        public const float ReloadInterval = 1f;
        /// <summary>Values of the box-delivery ability above this mean the dog delivers.</summary>
        public const float DeliversAbove = 1f;

        /// <summary>The effect of <paramref name="stat"/> at <paramref name="level"/> of <paramref name="curve"/>.</summary>
        public static float Effect(string stat, UpgradeValueData curve, int level)
        {
            float v = curve.GetValue(level);
            return stat switch
            {
                "gunSpread" => v * GlobalNumber.gunSpreadScale,
                "bulletCountPerShoot" => Math.Max(1, UpgradeRounding.RoundToInt(v)),
                // The last level needs no reloading at all.
                "reloadMultiplier" => curve.TryGetNeededUpgradeCost(level, out _) ? v / (Magazine * ReloadInterval) : float.PositiveInfinity,
                "duckFrequency" => DuckSpawner.WaveSize(v, WavePeriod),
                "duckCarryCapacity" => Math.Max(0, UpgradeRounding.RoundToInt(v)),
                "canPutInBox" => v > DeliversAbove ? 1f : 0f,
                _ => v,
            };
        }

        /// <summary>The effect as a short English phrase for reports.</summary>
        public static string Describe(string stat, UpgradeValueData curve, int level)
        {
            var inv = CultureInfo.InvariantCulture;
            float e = Effect(stat, curve, level);
            return stat switch
            {
                "gunSpread" => "radius " + e.ToString("0.0", inv) + " m",
                "bulletCountPerShoot" => e.ToString("0", inv) + " ducks/shot",
                "reloadMultiplier" => float.IsPositiveInfinity(e) ? "no reloading" : "full reload " + (1f / e).ToString("0.0", inv) + " s",
                "duckFrequency" => e.ToString("0", inv) + " ducks/wave",
                "hunterFrequency" => e.ToString("0.00", inv) + " shots/s",
                "dogSpeed" => e.ToString("0.00", inv) + " m/s",
                "duckCarryCapacity" => e.ToString("0", inv) + " ducks/trip",
                "canPutInBox" => e > 0f ? "dog fills the box" : "dog drops at home",
                _ => e.ToString("0.##", inv),
            };
        }
    }
}
