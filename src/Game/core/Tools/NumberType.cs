using System.Globalization;

namespace Tools;

public static class NumberType
{
    /// <summary>One decimal, midpoints away from zero, invariant culture, no group separators.</summary>
    public static string RoundToOneDecimal(float value)
    {
        double widened = value;
        double rounded = Math.Round(widened, 1, MidpointRounding.AwayFromZero);
        return rounded.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
