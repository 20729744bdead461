/*
 * Runs the dog's fetch cycle in a simulated world. Each test builds a DogYard, lays dead ducks
 * around the origin, pets the dog and steps the world, then reads the state machine, the target,
 * the slot and the kinds the box reported. Ducks are laid before the wait that follows petting, so
 * the dog finds them when it leaves Idle. The finder tests use the same yard from the player's
 * side, setting the focused collider by hand instead of aiming at it.
 */
using System.Numerics;
using Marshfowl.Game.Tests.hunting;
using Marshfowl.Platform;
using ObjectPoolSystem;
using Vozoduzede;

namespace Marshfowl.Game.Tests.dog;

/// <summary>A dog at the origin, the dead-duck registry, a box and a pool of bare ducks.</summary>
sealed class DogYard
{
    public readonly World World;
    public readonly Dog Dog;
    public readonly DuckBox Box;
    public readonly ObjectPool Pool;
    /// <summary>
    /// Filled by the box's count event, one entry per event in the order raised, so it shows the
    /// order of delivery as well as the number of ducks.
    /// </summary>
    public readonly List<DuckEnum> boxed = new();

    /// <summary>
    /// Without prices the box gets an empty price list, which makes the dog choose by distance
    /// alone. A delivery of 1 leaves the ducks with the dog; the tests use 2 to have them boxed.
    /// </summary>
    public DogYard(float speed = 5f, float capacity = 3f, float delivery = 1f, params (DuckEnum kind, int price)[] prices)
    {
        // The world has to exist before the objects built below, because it is the one that steps
        // them.
        World = Hunt.NewWorld();
        new GameObject("DeadDucks").AddComponent<DeadDuckManager>();
        Box = new GameObject("Box").AddComponent<DuckBox>(b =>
            b.duckSellInfos = prices.Select(p => new DuckBox.DuckSellInfo { duckType = p.kind, sellPrice = p.price }).ToList());
        Box.OnDuckCountChanged += (kind, _) => boxed.Add(kind);
        Pool = Hunt.Pool(Hunt.BareDuck(Vector3.UnitZ), 6);
        var speedStat = Hunt.Stat("dogSpeed", speed);
        var capacityStat = Hunt.Stat("duckCarryCapacity", capacity);
        var deliveryStat = Hunt.Stat("canPutInBox", delivery);
        var go = new GameObject("Dog");
        // The slot hangs under the dog before the Dog component is added. Nothing here assigns
        // dogSlot, so the dog has to find the slot for itself.
        new GameObject("Slot").AddComponent<DogSlot>().transform.SetParent(go.transform, false);
        Dog = go.AddComponent<Dog>(d =>
        {
            d.dogSpeed = speedStat;
            d.duckCarryCapacity = capacityStat;
            d.canPutInBox = deliveryStat;
        });
    }

    /// <summary>
    /// Kind and position are set before Dead() is called, so the duck is already in its final place
    /// when it can become a target. Taking it from the pool is what lets the delivery test count it
    /// back in.
    /// </summary>
    public Duck DeadDuck(Vector3 at, DuckEnum kind = DuckEnum.Normal)
    {
        var duck = Pool.TakeDuck();
        duck.DuckType = kind;
        duck.transform.position = at;
        duck.Dead();
        return duck;
    }

    public DogStateEnum State => Dog.dogSM.CurrentStateName;

    /// <summary>
    /// Returns with the dog just past its one-second delay, so a test can read the chosen target
    /// straight away. The delay is bracketed by the test below: still Idle 0.98 s after petting,
    /// gone by 1.02 s.
    /// </summary>
    public void PetAndWait()
    {
        Dog.PetDog();
        World.Run(1.02);
    }
}

public class DogTests
{
    [Fact]
    public void AnUnpettedDogNeverLeavesHome()
    {
        var yard = new DogYard();
        yard.DeadDuck(new Vector3(3, 0, 0));
        yard.World.Run(10);
        Assert.Equal(DogStateEnum.Idle, yard.State);
        Assert.Equal(Vector3.Zero, yard.Dog.transform.position);
        Assert.True(yard.Dog.needPet);
    }

    [Fact]
    public void LeavesOneSecondAfterPettingNotAtOnce()
    {
        var yard = new DogYard();
        yard.DeadDuck(new Vector3(3, 0, 0));
        // Time passes before the petting, so a delay counted from the start of the world would end
        // 0.2 s too early and fail the Idle check.
        yard.World.Run(0.2);
        yard.Dog.PetDog();
        Assert.False(yard.Dog.needPet);
        yard.World.Run(0.98);
        Assert.Equal(DogStateEnum.Idle, yard.State);
        yard.World.Run(0.04);
        Assert.Equal(DogStateEnum.MoveTo, yard.State);
    }

    [Fact]
    public void WithRoomForThreeAndTwoDucksItFetchesBothAndWalksHome()
    {
        // Two ducks leave one of the three places free, so the dog must turn home because nothing
        // is left to fetch, not because it is full.
        var yard = new DogYard(speed: 10f, capacity: 3f);
        yard.DeadDuck(new Vector3(2, 0, 0));
        yard.DeadDuck(new Vector3(2, 0, 2));
        yard.PetAndWait();
        yard.World.Run(3);
        Assert.Equal(DogStateEnum.Idle, yard.State);
        Assert.Equal(2, yard.Dog.dogSlot!.duckStack.Count);
        // Home counts as reached within half a unit, so the dog need not stand exactly on the
        // origin.
        Assert.True(Vector3.Distance(Vector3.Zero, yard.Dog.transform.position) < 0.5f);
        Assert.Equal(0, DeadDuckManager.Instance!.DeadDuckCount);
        Assert.Empty(yard.boxed); // delivery 1.0 keeps them with the dog
        // It does not leave again while it still carries ducks.
        yard.DeadDuck(new Vector3(4, 0, 0));
        yard.World.Run(1);
        Assert.Equal(DogStateEnum.Idle, yard.State);
    }

    [Fact]
    public void ATargetTakenByThePlayerIsDroppedForTheNextNearestOnTheNextStep()
    {
        // The dog must still be running when its target vanishes; at this low speed it has not
        // reached the near duck by the end of the wait.
        var yard = new DogYard(speed: 2f);
        var near = yard.DeadDuck(new Vector3(3, 0, 0));
        var far = yard.DeadDuck(new Vector3(-5, 0, 0));
        yard.PetAndWait();
        Assert.Same(near, yard.Dog.currentTargetDuck);
        near.PickUpDuck();
        yard.World.Step(0.02);
        Assert.Same(far, yard.Dog.currentTargetDuck);
    }

    /// <summary>Which of two dead ducks, one each side of the dog, it runs to first with the game's prices (30, 80, 200).</summary>
    [Theory]
    [InlineData(DuckEnum.Normal, 3f, DuckEnum.Red, 12f, false)]   // 200 at 12 m beats 30 at 3 m
    [InlineData(DuckEnum.Normal, 3f, DuckEnum.Green, 10f, false)] // 80 / (10 + 10) beats 30 / (3 + 10)
    [InlineData(DuckEnum.Green, 2f, DuckEnum.Red, 40f, true)]     // too far to be worth the run
    [InlineData(DuckEnum.Red, 6f, DuckEnum.Red, 4f, false)]       // equal worth: the nearer
    public void TheDogRunsFirstToTheDuckBestWorthTheRun(DuckEnum eastKind, float eastAt, DuckEnum westKind, float westAt, bool east)
    {
        // Worth is price / (distance + 10). Row one gives 200 / 22 = 9.1 against 30 / 13 = 2.3. In
        // row three the green duck's 80 / 12 = 6.7 beats the red one's 200 / 50 = 4. In row four
        // 200 / 14 beats 200 / 16.
        var yard = new DogYard(speed: 2f, prices: [(DuckEnum.Normal, 30), (DuckEnum.Green, 80), (DuckEnum.Red, 200)]);
        var eastDuck = yard.DeadDuck(new Vector3(eastAt, 0, 0), eastKind);
        var westDuck = yard.DeadDuck(new Vector3(-westAt, 0, 0), westKind);
        yard.PetAndWait();
        Assert.Same(east ? eastDuck : westDuck, yard.Dog.currentTargetDuck);
    }

    [Fact]
    public void ABoxWithoutPricesLeavesTheDogFetchingTheNearest()
    {
        var yard = new DogYard(speed: 2f);
        // With the game's prices the red duck would win, 200 / 15 against 30 / 13. With no prices
        // its kind counts for nothing and 3 units beat 5.
        var near = yard.DeadDuck(new Vector3(3, 0, 0), DuckEnum.Normal);
        yard.DeadDuck(new Vector3(-5, 0, 0), DuckEnum.Red);
        yard.PetAndWait();
        Assert.Same(near, yard.Dog.currentTargetDuck);
    }

    [Fact]
    public void ArrivingAtExactlyHalfAUnitDoesNotCountTheDogStepsOnceMore()
    {
        var yard = new DogYard(speed: 10f, capacity: 1f);
        // The distance covered in one fixed step. Placing the duck this far beyond 0.5 makes a
        // single step end exactly on the arrival distance.
        float step = 10f * Time.fixedDeltaTime * GlobalNumber.DogSpeedScale;
        var duck = yard.DeadDuck(new Vector3(0.5f + step, 0, 0));
        yard.Dog.PetDog();
        yard.World.Run(1.0);
        // The machine left Idle on the last of those steps; the next one moves the dog.
        while (yard.State == DogStateEnum.Idle) yard.World.Step(0.02);
        // Moves the dog only if the step that left Idle did not already do so, so the check below
        // holds in either case.
        if (Vector3.Distance(yard.Dog.transform.position, duck.transform.position) > 0.5f) yard.World.Step(0.02);
        Assert.Equal(0.5f, Vector3.Distance(yard.Dog.transform.position, duck.transform.position));
        // Standing at the arrival distance is not yet a pickup. The next step takes the duck, and
        // with room for only one the dog turns Back in that same step.
        Assert.True(yard.Dog.dogSlot!.IsEmpty);
        yard.World.Step(0.02);
        Assert.False(yard.Dog.dogSlot.IsEmpty);
        Assert.Equal(DogStateEnum.Back, yard.State);
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(2.0f, 2)]
    public void DeliveryAboveOneBoxesTheDucksLastPickedFirstOnReachingHome(float delivery, int expectedBoxed)
    {
        // Both ducks lie on one line, so the green one at 1 is picked up first and the red one at
        // 3 second. That fills the two places and sends the dog home.
        var yard = new DogYard(speed: 10f, capacity: 2f, delivery: delivery);
        yard.DeadDuck(new Vector3(1, 0, 0), DuckEnum.Green);
        yard.DeadDuck(new Vector3(3, 0, 0), DuckEnum.Red);
        yard.PetAndWait();
        while (yard.State != DogStateEnum.Back) yard.World.Step(0.02);
        // Checked on the step that turns the dog back, so ducks boxed before it reaches home would
        // fail here.
        Assert.Empty(yard.boxed);
        while (yard.State == DogStateEnum.Back) yard.World.Step(0.02);
        Assert.Equal(expectedBoxed, yard.boxed.Count);
        if (expectedBoxed > 0)
        {
            Assert.Equal([DuckEnum.Red, DuckEnum.Green], yard.boxed);
            Assert.True(yard.Dog.dogSlot!.IsEmpty);
            // The pool began with six and gave out two, so six again means that neither duck was
            // lost or returned twice.
            Assert.Equal(6, yard.Pool.GetStackCount()); // both ducks went back to their pool
        }
        else Assert.Equal(2, yard.Dog.dogSlot!.duckStack.Count);
    }

    [Fact]
    public void SlotCarriesWithoutCollidersAndReleasesTheLastPickedFirst()
    {
        var yard = new DogYard();
        var a = yard.DeadDuck(new Vector3(1, 0, 0));
        var b = yard.DeadDuck(new Vector3(2, 0, 0));
        var collider = a.gameObject.AddComponent<Marshfowl.Platform.Physics.BoxCollider>();
        var slot = yard.Dog.dogSlot!;
        // The slot is used directly, without running the dog, so only its own stacking, parenting
        // and collider handling are tested.
        slot.SetDuck(a);
        slot.SetDuck(b);
        Assert.False(collider.enabled);
        Assert.Same(slot.transform, a.transform.parent);
        Assert.Equal(slot.transform.position, a.transform.position);
        Assert.Same(b, slot.GetDuck());
        Assert.Null(b.transform.parent);
        Assert.Same(a, slot.GetDuck());
        Assert.True(collider.enabled);
        // An empty slot answers null instead of throwing.
        Assert.Null(slot.GetDuck());
    }

    [Fact]
    public void PettingTwiceRestartsTheHeartFromZero()
    {
        var yard = new DogYard();
        var heart = new GameObject("Heart");
        heart.SetActive(false);
        var rig = new GameObject("HeartRig");
        rig.transform.SetParent(yard.Dog.transform, false);
        heart.transform.SetParent(rig.transform, false);
        rig.AddComponent<DogHeart>(h => h.heart = heart);
        yard.Dog.PetDog();
        yard.World.Run(0.3);
        Assert.True(heart.activeSelf);
        float grown = heart.transform.localScale.X;
        // Growth to full size takes 0.5 s, so after 0.3 s the scale should be near 0.6. The range
        // leaves room for a few frames either way.
        Assert.InRange(grown, 0.5f, 0.7f);
        yard.Dog.PetDog();
        // Back to zero, plus at most the one frame the restarted routine runs at once.
        Assert.InRange(heart.transform.localScale.X, 0f, 0.02f / 0.5f + 1e-6f);
        // Waits out the whole 2 s show, counted from the second petting, plus 0.1 s of margin. The
        // heart must then be both hidden and back at zero size.
        yard.World.Run(0.5 + 1.0 + 0.5 + 0.1);
        Assert.False(heart.activeSelf);
        Assert.Equal(0f, heart.transform.localScale.X);
    }
}

public class FindDogTests
{
    [Fact]
    public void TakingFromADogThatIsNotIdleDoesNothingAndFromAnIdleOneTakesTheLastPicked()
    {
        // At this speed the duck at 30 keeps the dog away from home while the finder tries to take
        // from it.
        var yard = new DogYard(speed: 1f, capacity: 3f);
        var hand = new GameObject("Player").AddComponent<PlayerHand>(h => h.duckHand = new GameObject("Anchor").transform);
        var dogCollider = yard.Dog.gameObject.AddComponent<Marshfowl.Platform.Physics.BoxCollider>();
        var finder = new GameObject("FindDog").AddComponent<FindDog>(f => f.playerHand = hand);
        finder.currentCollider = dogCollider;

        // Within half a unit of the dog, so it is picked up almost at once without a real run.
        var a = yard.DeadDuck(new Vector3(0.2f, 0, 0));
        yard.DeadDuck(new Vector3(30, 0, 0));
        yard.PetAndWait();
        // The limit of ten steps makes a dog that picks up nothing fail the checks below instead
        // of looping for ever.
        for (int i = 0; i < 10 && yard.Dog.dogSlot!.IsEmpty; i++) yard.World.Step(0.02); // picks a, runs for the far one
        Assert.Equal(DogStateEnum.MoveTo, yard.State);
        Assert.False(yard.Dog.dogSlot!.IsEmpty);
        finder.GetDogDuck();
        Assert.False(hand.IsHoldingDuck);
        Assert.Single(yard.Dog.dogSlot.duckStack);

        // Home again with the duck (the far one is taken by someone else first).
        DeadDuckManager.Instance!.deadDucks.Clear();
        while (yard.State != DogStateEnum.Idle) yard.World.Step(0.02);
        // The same call that was ignored during the run now moves the duck from the slot to the
        // hand, since only the dog's state has changed.
        finder.GetDogDuck();
        Assert.True(hand.IsHoldingDuck);
        Assert.Same(a, hand.currentDuck);
        Assert.True(yard.Dog.dogSlot.IsEmpty);
    }

    [Fact]
    public void PettingThroughTheFinderOnlyWhenTheDogStillWaits()
    {
        var yard = new DogYard();
        var finder = new GameObject("FindDog").AddComponent<FindDog>();
        // With no collider in focus the call must neither throw nor reach the dog.
        finder.PetDog(); // nothing in focus
        Assert.True(yard.Dog.needPet);
        finder.currentCollider = yard.Dog.gameObject.AddComponent<Marshfowl.Platform.Physics.BoxCollider>();
        finder.PetDog();
        Assert.False(yard.Dog.needPet);
    }

    [Fact]
    public void TakeWarnsWhenTheFocusedColliderIsNoDuck()
    {
        _ = Hunt.NewWorld();
        var finder = new GameObject("FindDeadDuck").AddComponent<FindDeadDuck>();
        finder.currentCollider = new GameObject("rock").AddComponent<Marshfowl.Platform.Physics.BoxCollider>();
        // Capturing starts after the setup, so the list holds just what Take reports.
        using var cap = Log.Capture();
        finder.Take();
        Assert.Equal(["FindDeadDuck: The collider does not have a Duck component."], cap.Warnings);
    }
}
