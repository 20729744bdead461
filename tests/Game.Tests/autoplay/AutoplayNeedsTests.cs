using Runs;
using Need = Runs.AutoplayNeeds.Need;

namespace Marshfowl.Game.Tests.autoplay;

/// <summary>How the bot judges what holds its hunt back, on two minutes of made-up play.</summary>
public class AutoplayNeedsTests
{
    /// <summary>
    /// 120 s of play, a frame every 0.5 s: per minute, <paramref name="shot"/> value shot and
    /// <paramref name="boxedShare"/> of it boxed, 60 ducks launched of which <paramref name="escapeShare"/>
    /// fly off; the bot fetches <paramref name="fetchShare"/> of the time, and the ducks that fly off
    /// do so while it fetches when <paramref name="escapeWhileAway"/>.
    /// </summary>
    static AutoplayNeeds Play(double fetchShare, double boxedShare, double escapeShare, bool escapeWhileAway = false, double shot = 600)
    {
        var needs = new AutoplayNeeds();
        const double Frame = 0.5;
        double shotValue = 0, boxed = 0, launched = 0, escaped = 0, fetched = 0;
        for (double t = 0; t <= 120; t += Frame)
        {
            double step = Frame / 60;
            shotValue += shot * step;
            boxed += shot * boxedShare * step;
            launched += 60 * step;
            bool fetching = fetched < fetchShare * t;
            if (fetching)
            {
                needs.Fetching(Frame);
                fetched += Frame;
            }
            // Ducks fly off while the bot is away, or at any time.
            if (!escapeWhileAway || fetching) escaped += 60 * escapeShare * step * (escapeWhileAway && fetchShare > 0 ? 1 / fetchShare : 1);
            needs.Observe(t, (long)shotValue, (long)boxed, (long)launched, (long)escaped);
        }
        return needs;
    }

    [Theory]
    // Until a dog fills the box, half the time fetching says the hands are the limit, whatever the leaks.
    [InlineData(0.6, 1.0, 0.05, false, false, false, Need.Collect)]
    [InlineData(0.6, 1.0, 0.05, false, true, false, Need.Supply)]
    // Both leaks small: what the hunt lacks is ducks.
    [InlineData(0.1, 0.9, 0.1, false, true, true, Need.Supply)]
    // The larger leak decides.
    [InlineData(0.1, 0.7, 0.2, false, true, true, Need.Collect)]
    [InlineData(0.1, 0.9, 0.3, false, true, true, Need.Shoot)]
    // Ducks that got away while the bot fetched, with no hunter to stand guard: fetching is the trouble.
    [InlineData(0.4, 0.95, 0.3, true, true, false, Need.Collect)]
    [InlineData(0.4, 0.95, 0.3, true, true, true, Need.Shoot)]
    public void TheLargerLeakIsTheNeedAndSmallLeaksAskForMoreDucks(double fetch, double boxed, double escape, bool away,
        bool dogFillsBox, bool hunter, Need expected)
    {
        var needs = Play(fetch, boxed, escape, away);
        Assert.Equal(expected, needs.Judge(dogFillsBox, hunter));
        Assert.Equal(boxed, needs.BoxedShare, 2);
        Assert.Equal(escape, needs.EscapeShare, 2);
    }

    [Fact]
    public void WhatIsWithinReachIsAFewMinutesOfTheIncomeSeen()
    {
        var needs = Play(0.1, 0.5, 0.05);
        needs.Judge(true, true);
        // 600 a minute shot, half of it boxed.
        Assert.Equal(300, needs.IncomePerMinute, 0);
        Assert.True(needs.WithinReach((int)(300 * AutoplayNeeds.ReachMinutes)));
        Assert.False(needs.WithinReach((int)(300 * AutoplayNeeds.ReachMinutes) + 10));
    }

    [Fact]
    public void ThePurchaseJustMadeIsJudgedOnWhatCameAfterIt()
    {
        // Half the value shot lay in the marsh until a purchase at 150 s; after it, every duck reached the box.
        var needs = new AutoplayNeeds();
        for (int t = 0; t <= 200; t++)
            needs.Observe(t, t * 10, t <= 150 ? t * 5 : 750 + (t - 150) * 10, t, 0);
        Assert.Equal(Need.Collect, needs.Judge(true, true));
        needs.Bought(150);
        Assert.Equal(Need.Supply, needs.Judge(true, true));
        Assert.Equal(1.0, needs.BoxedShare, 2);
    }

    [Theory]
    [InlineData(Need.Collect, 0.9, 0.3, new[] { Need.Collect, Need.Shoot, Need.Supply })]
    [InlineData(Need.Collect, 0.9, 0.05, new[] { Need.Collect, Need.Supply, Need.Shoot })]
    [InlineData(Need.Shoot, 0.7, 0.3, new[] { Need.Shoot, Need.Collect, Need.Supply })]
    [InlineData(Need.Shoot, 0.9, 0.3, new[] { Need.Shoot, Need.Supply, Need.Collect })]
    [InlineData(Need.Supply, 0.9, 0.05, new[] { Need.Supply, Need.Collect, Need.Shoot })]
    public void AfterTheNeedComesTheOtherLeakIfItIsNotSmallThenMoreDucks(Need first, double boxed, double escape, Need[] order)
    {
        var needs = Play(0.1, boxed, escape);
        needs.Judge(true, true);
        Assert.Equal(order, needs.InTurn(first));
    }
}
