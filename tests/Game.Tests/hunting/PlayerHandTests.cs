/*
 * Covers the hand that carries a dead duck to a box: it refuses unsuitable ducks, hides the locked
 * objects while carrying, and on dropping counts the duck into the box and returns it to its pool.
 * Rig builds the world, registry, box, pool and hand, and its Duck method supplies a duck in the
 * wanted state. Refusals show up as log warnings compared word for word, so changing those
 * messages means changing the tests.
 */
using System.Numerics;
using Marshfowl.Platform;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

public class PlayerHandTests
{
    sealed class Rig
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the world exists before the
        /// first object is created.
        /// </summary>
        public readonly World World = Hunt.NewWorld();
        public readonly PlayerHand Hand;
        public readonly DuckBox Box;
        public readonly GameObject Lock;
        public readonly ObjectPoolSystem.ObjectPool Pool;

        public Rig()
        {
            new GameObject("DeadDucks").AddComponent<DeadDuckManager>();
            Box = new GameObject("Box").AddComponent<DuckBox>();
            Pool = Hunt.Pool(Hunt.BareDuck(Vector3.UnitZ), 3);
            Lock = new GameObject("Gun");
            var anchor = new GameObject("HandAnchor").transform;
            var box = Box;
            var lockObject = Lock;
            Hand = new GameObject("Player").AddComponent<PlayerHand>(h =>
            {
                h.duckHand = anchor;
                h.box = box;
                // The null entry checks that picking up and dropping pass over an empty slot.
                h.duckLocks = [lockObject, null];
            });
        }

        /// <summary>
        /// Dead is entered directly, without a fall, so no ground or stepping is needed. The
        /// position lies away from the hand, which makes a local position of zero after the pick-up
        /// proof of a move.
        /// </summary>
        public Duck Duck(DuckState state)
        {
            var duck = Pool.TakeDuck();
            duck.transform.position = new Vector3(4, 0, 4);
            if (state == DuckState.Falling) duck.OnHit();
            if (state == DuckState.Dead) duck.Dead();
            return duck;
        }
    }

    [Theory]
    [InlineData(DuckState.Flying)]
    [InlineData(DuckState.Falling)]
    public void RefusesDucksThatAreNotDead(DuckState state)
    {
        var rig = new Rig();
        var duck = rig.Duck(state);
        // Opened after the duck is prepared, so only warnings from the pick-up are compared.
        using var cap = Log.Capture();
        rig.Hand.PickUpDuck(duck);
        Assert.Equal(["PlayerHand: Cannot pick up duck. The duck is not dead."], cap.Warnings);
        Assert.False(rig.Hand.IsHoldingDuck);
        Assert.True(rig.Lock.activeSelf);
    }

    [Fact]
    public void CarriesOneDuckHidingTheLocksThenBoxesItAndReturnsItToThePool()
    {
        var rig = new Rig();
        var first = rig.Duck(DuckState.Dead);
        var second = rig.Duck(DuckState.Dead);
        rig.Hand.PickUpDuck(first);
        Assert.True(rig.Hand.IsHoldingDuck);
        Assert.Same(rig.Hand.duckHand, first.transform.parent);
        Assert.Equal(Vector3.Zero, first.transform.localPosition);
        Assert.False(rig.Lock.activeSelf);
        Assert.Equal(1, DeadDuckManager.Instance!.DeadDuckCount); // the carried one left the registry

        using (var cap = Log.Capture())
        {
            // A full hand and a null duck give the same warning, hence the count of 2, and neither
            // disturbs the duck already held.
            rig.Hand.PickUpDuck(second);
            rig.Hand.PickUpDuck(null);
            Assert.Equal(2, cap.Warnings.Count(w => w == "PlayerHand: Cannot pick up duck. Either the duck is null or the player is already holding a duck."));
            Assert.Same(first, rig.Hand.currentDuck);
        }

        // Taken while both ducks are out, so the check after the drop sees just the one duck
        // coming back.
        int stocked = rig.Pool.GetStackCount();
        rig.Hand.DropDuck();
        Assert.False(rig.Hand.IsHoldingDuck);
        Assert.Null(rig.Hand.currentDuck);
        Assert.True(rig.Lock.activeSelf);
        Assert.Equal(1, rig.Box.AllCount);
        Assert.Equal(stocked + 1, rig.Pool.GetStackCount());
        Assert.False(first.gameObject.activeSelf);

        using var cap2 = Log.Capture();
        // With an empty hand the drop only warns, and the box count stays at 1.
        rig.Hand.DropDuck();
        Assert.Equal(["PlayerHand: Cannot drop duck. Either the player is not holding a duck or the current duck is null."], cap2.Warnings);
        Assert.Equal(1, rig.Box.AllCount);
    }
}
