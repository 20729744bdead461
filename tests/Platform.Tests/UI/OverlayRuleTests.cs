/*
 * Checks who gets the pointer lock and the keys when overlays lie over the game. A Rig holds one
 * object that asks for the lock and two overlays, and brings them into a given state; the tests
 * then question the world's OverlayRule. Covering and locking are separate answers, and they
 * differ in the frame in which the last overlay goes.
 */
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

public class OverlayRuleTests
{
    sealed class Rig
    {
        public readonly World World = new();
        public readonly GameObject Looker, Shop, Card;

        public Rig(bool lookerOn, bool shopOn, bool cardOn)
        {
            using (World.Construct())
            {
                Looker = new GameObject("Hunt");
                Looker.AddComponent<PointerLockRequest>();
                Shop = new GameObject("Shop");
                Shop.AddComponent<ScreenOverlay>();
                Card = new GameObject("Card");
                Card.AddComponent<ScreenOverlay>();
            }
            // This step runs with all three objects active, and only then are the flags applied.
            // The second step matters because a cover that has just gone can still count for a
            // frame.
            World.Step(0.02);
            Looker.SetActive(lookerOn);
            Shop.SetActive(shopOn);
            Card.SetActive(cardOn);
            World.Step(0.02);
        }

        public OverlayRule Rule => OverlayRule.For(World);
    }

    [Theory]
    //          looker shop   card   lock   covered shopTakesKeys
#pragma warning disable IDE0055 // a table: the columns stay aligned
    [InlineData(true,  false, false, true,  false,  false)]
    [InlineData(true,  true,  false, false, true,   true)]    // the shop's own keys still work
    [InlineData(true,  true,  true,  false, true,   false)]   // a card over the shop takes them
    [InlineData(true,  false, true,  false, true,   false)]
    [InlineData(false, false, false, false, false,  false)]   // a menu: nothing looks, nothing locks
#pragma warning restore IDE0055
    public void ThePointerLocksOnlyForALookerWithNothingOverIt(bool looker, bool shop, bool card, bool locks, bool covered, bool shopTakesKeys)
    {
        var rig = new Rig(looker, shop, card);
        Assert.Equal(locks, rig.Rule.PointerShouldLock);
        Assert.Equal(covered, rig.Rule.IsGameCovered);
        // TakesInput does not look at whether the object is active: the last row expects true for
        // a looker that is off. The activeSelf test therefore makes a hidden shop count as taking
        // no keys.
        Assert.Equal(shopTakesKeys, rig.Shop.activeSelf && rig.Rule.TakesInput(rig.Shop));
        Assert.Equal(!covered, rig.Rule.TakesInput(rig.Looker));
    }

    [Fact]
    public void TheFrameInWhichTheLastCoverGoesStillCountsAsCoveredButNotForThePointer()
    {
        var rig = new Rig(true, false, true);
        // coveredInUpdate starts as the opposite of what is expected, so the test fails if Hide
        // never runs.
        bool coveredInUpdate = false, lockInUpdate = true;
        rig.World.FrameStarted += Hide;
        void Hide(World w)
        {
            rig.Card.SetActive(false);   // a click or key on the card, early in the frame
            coveredInUpdate = rig.Rule.IsGameCovered;
            lockInUpdate = rig.Rule.PointerShouldLock;
            // Taken off again so that the second step runs without hiding anything.
            w.FrameStarted -= Hide;
        }
        rig.World.Step(0.02);
        Assert.True(coveredInUpdate);
        Assert.True(lockInUpdate);   // the lock comes back at once
        // The looker still gets no input after the card has gone, so the click or key that closed
        // the card does not also act on the game in that frame.
        Assert.False(rig.Rule.TakesInput(rig.Looker));
        rig.World.Step(0.02);
        Assert.False(rig.Rule.IsGameCovered);
        Assert.True(rig.Rule.TakesInput(rig.Looker));
    }

    [Fact]
    public void DestroyedOverlaysAndLookersCountNoMore()
    {
        var rig = new Rig(true, true, true);
        EngineObject.Destroy(rig.Shop);
        EngineObject.Destroy(rig.Card);
        rig.World.Step(0.02);
        rig.World.Step(0.02);
        Assert.Equal(0, rig.Rule.ShownCount);
        Assert.True(rig.Rule.PointerShouldLock);
        // With the overlays gone the lock is on, so its loss here comes from the looker alone.
        EngineObject.Destroy(rig.Looker);
        rig.World.Step(0.02);
        Assert.False(rig.Rule.PointerShouldLock);
    }
}
