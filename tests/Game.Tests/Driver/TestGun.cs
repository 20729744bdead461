using Marshfowl.Game.Tests.hunting;
using Marshfowl.Platform;
using Vozoduzede;

namespace Marshfowl.Game.Tests.Driver;

/// <summary>Guns for the tests, made as the scene makes them: stats of fixed values on a gun object.</summary>
static class TestGun
{
    /// <summary>The stats' names on the player's gun and on a hunter's.</summary>
    public sealed record StatNames(string Spread, string Budget, string Reload);

    public static readonly StatNames Player = new("gunSpread", "bulletCountPerShoot", "reloadMultiplier");
    public static readonly StatNames Hunter = new("hunterSpread", "hunterBudget", "hunterReload");

    /// <summary>
    /// A gun of spread value <paramref name="spread"/> (radius 2 at 1) that downs <paramref name="budget"/>
    /// targets a shot, with a reload stat of two levels (<paramref name="reload"/>, then twice it); on its
    /// own object, or added to <paramref name="on"/>.
    /// </summary>
    public static Gun Make(float spread = 1f, float budget = 1f, float reload = 1f, int magazine = 8, GameObject? on = null, StatNames? names = null)
    {
        var n = names ?? Player;
        var spreadStat = Hunt.Stat(n.Spread, spread);
        var budgetStat = Hunt.Stat(n.Budget, budget);
        var reloadStat = Hunt.Stat(n.Reload, reload, reload * 2f);
        return (on ?? new GameObject("Gun")).AddComponent<Gun>(g =>
        {
            g.gunSpread = spreadStat;
            g.bulletCountPerShoot = budgetStat;
            g.reloadMultiplier = reloadStat;
            g.bulletMaxCount = magazine;
        });
    }
}
