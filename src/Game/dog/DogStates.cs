using StateMachines;

namespace Vozoduzede;

/// <summary>Waits at home until petted, a dead duck exists and the slot is empty.</summary>
public class DogIdle : IState<DogStateEnum>
{
    readonly Dog dog;

    public DogIdle(Dog dog) => this.dog = dog;

    public bool petted { get; private set; }
    public bool NeedsExitTime => false;
    public DogStateEnum StateName => DogStateEnum.Idle;

    /// <summary>
    /// Nothing here clears the flag, so one petting is enough for all later rounds.
    /// </summary>
    public void PetDog() => petted = true;

    public bool CanMoveTo() =>
        petted && (DeadDuckManager.Instance?.DeadDuckCount ?? 0) > 0 && dog.dogSlot != null && dog.dogSlot.IsEmpty
        && DogMoveTo.AnyLeftFor(DeadDuckManager.Instance!, dog);

    public void Init() { }
    public void OnEnter() => dog.RaiseIdle();
    public void OnLogic() { }
    public void OnExit() { }
    public void OnExitRequest() { }
}

/// <summary>Runs to the dead duck best worth the run and picks it up, until full or none is left.</summary>
public class DogMoveTo : IState<DogStateEnum>
{
    readonly Dog dog;
    readonly DuckBox? box;

    public DogMoveTo(Dog dog, DuckBox? box = null)
    {
        this.dog = dog;
        this.box = box;
    }

    public bool NeedsExitTime => false;
    public DogStateEnum StateName => DogStateEnum.MoveTo;

    void RefreshTarget()
    {
        dog.currentTargetDuck = ChooseTarget(DeadDuckManager.Instance, dog.transform.position, box, dog.dearerDuckDetour, dog);
        if (dog.currentTargetDuck == null) dog.dogSM.ChangeStateSafely(DogStateEnum.Back);
    }

    /// <summary>
    /// The dead duck with the most worth per metre to run, the run counted <paramref name="detour"/>
    /// metres longer than it is: a duck worth twice as much is fetched first while it lies less than
    /// twice as far plus the detour. Ducks of equal worth (or without a box to price them): the
    /// nearest; equal scores keep the first met. A duck another dog is already running for is left to it.
    /// </summary>
    internal static Duck? ChooseTarget(DeadDuckManager? registry, Vector3 from, DuckBox? box, float detour, Dog? self = null)
    {
        if (registry == null) return null;
        Duck? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var duck in registry.deadDucks)
        {
            if (duck == null || TakenByAnother(registry, duck, self)) continue;
            float worth = box != null ? System.MathF.Max(1f, box.SellPrice(duck.DuckType)) : 1f;
            float score = worth / (Vector3.Distance(from, duck.transform.position) + System.MathF.Max(0.01f, detour));
            if (score > bestScore)
            {
                bestScore = score;
                best = duck;
            }
        }
        return best;
    }

    /// <summary>Whether a dead duck lies that no other dog is running for.</summary>
    internal static bool AnyLeftFor(DeadDuckManager registry, Dog self)
    {
        if (registry.fetchers.Count <= 1) return true;
        foreach (var duck in registry.deadDucks)
            if (duck != null && !TakenByAnother(registry, duck, self)) return true;
        return false;
    }

    static bool TakenByAnother(DeadDuckManager registry, Duck duck, Dog? self)
    {
        foreach (var other in registry.fetchers)
            if (other != self && other && other.IsFetching(duck)) return true;
        return false;
    }

    bool TargetIsValid()
    {
        var duck = dog.currentTargetDuck;
        var registry = DeadDuckManager.Instance;
        return duck != null && registry != null && registry.deadDucks.Contains(duck);
    }

    public void Init() { }

    public void OnEnter()
    {
        // May already switch to Back when no dead duck is left; the move event still follows,
        // which also covers the walk home.
        RefreshTarget();
        dog.RaiseMoveTo();
    }

    public void OnLogic()
    {
        // The chosen duck can leave the registry while the dog is on its way, so the target is
        // checked again each step.
        if (!TargetIsValid()) RefreshTarget();
        if (dog.currentTargetDuck == null)
        {
            RefreshTarget();
            return;
        }
        var duckPosition = dog.currentTargetDuck.transform.position;
        dog.StepToward(duckPosition);
        var duck = dog.currentTargetDuck;
        if (Vector3.Distance(dog.transform.position, duck.transform.position) < 0.5f && duck != null)
        {
            dog.dogSlot!.SetDuck(duck);
            if (dog.dogSlot.IsFull)
            {
                dog.dogSM.ChangeStateSafely(DogStateEnum.Back);
                return;
            }
            RefreshTarget();
        }
    }

    public void OnExit() { }
    public void OnExitRequest() { }
}

/// <summary>Walks home; on leaving, delivers into the box when that upgrade is bought.</summary>
public class DogBack : IState<DogStateEnum>
{
    readonly Dog dog;
    readonly DuckBox? duckBox;

    public DogBack(Dog dog, DuckBox? duckBox)
    {
        this.dog = dog;
        this.duckBox = duckBox;
    }

    public bool NeedsExitTime => false;
    public DogStateEnum StateName => DogStateEnum.Back;

    public void Init() { }
    public void OnEnter() { }

    public void OnLogic()
    {
        dog.StepToward(dog.dogPoint);
        // The switch runs OnExit, and so any delivery, before Idle is entered. The machine then
        // checks Idle's transitions in the same step, so an emptied slot can start the next round
        // at once.
        if (Vector3.Distance(dog.transform.position, dog.dogPoint) < 0.5f) dog.dogSM.ChangeStateSafely(DogStateEnum.Idle);
    }

    public void OnExit()
    {
        // Missing upgrade data reads as -1 and, like a value of 1, leaves the ducks in the slot; a
        // value of 2 delivers them.
        if ((dog.canPutInBox?.GetValue() ?? -1f) <= 1.0f || dog.dogSlot == null) return;
        foreach (var duck in dog.dogSlot.GetAllDucks())
        {
            duckBox!.AddDuck(duck.DuckType, 1);
            duck.transform.SetParent(null, true);
            duck.ReturnToPool();
        }
    }

    public void OnExitRequest() { }
}
