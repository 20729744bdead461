/*
 * The three states of the dog's round, each acting on the shared Dog. Idle leaves through the
 * transition that polls CanMoveTo, whereas the other two switch the machine themselves: fetching
 * ends in Back, and reaching home ends in Idle. Ducks travel in the dog's slot and are delivered,
 * if at all, as Back exits.
 */
using System.Numerics;
using Marshfowl.Platform;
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

    /// <summary>
    /// Polled after each idle step. Undelivered ducks keep the slot occupied, so the dog stays home
    /// until they are taken.
    /// </summary>
    public bool CanMoveTo() =>
        petted && (DeadDuckManager.Instance?.DeadDuckCount ?? 0) > 0 && dog.dogSlot != null && dog.dogSlot.IsEmpty;

    public void Init() { }
    public void OnEnter() => dog.RaiseIdle();
    public void OnLogic() { }
    public void OnExit() { }
    public void OnExitRequest() { }
}

/// <summary>Runs to the nearest dead duck and picks it up, until full or none is left.</summary>
public class DogMoveTo : IState<DogStateEnum>
{
    readonly Dog dog;

    public DogMoveTo(Dog dog) => this.dog = dog;

    public bool NeedsExitTime => false;
    public DogStateEnum StateName => DogStateEnum.MoveTo;

    void RefreshTarget()
    {
        dog.currentTargetDuck = DeadDuckManager.Instance?.GetNearestDeadDuck(dog.transform.position);
        if (dog.currentTargetDuck == null) dog.dogSM.ChangeStateSafely(DogStateEnum.Back);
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
