using System.Collections;
using StateMachines;
using UpgradeDatas;

namespace Vozoduzede;

/// <summary>
/// The dog's brain: once petted it fetches dead ducks until its slot is full or none is left,
/// walks home, and there either delivers into the box or waits for the player to take them.
/// </summary>
public class Dog : Behaviour
{
    StateMachine<DogStateEnum, string>? dogSMField;
    public Duck? currentTargetDuck;
    DogIdle? dogIdleField;
    public UpgradeValue? dogSpeed;
    public UpgradeValue? duckCarryCapacity;
    public UpgradeValue? canPutInBox;
    public event Action? OnPetDot;
    public Action? OnDogIdle;
    public Action? OnDogMoveTo;
    public Vector3 dogPoint;
    public bool needPet = true;
    public DogSlot? dogSlot;
    /// <summary>Metres the dog runs further for a duck worth twice as much (see <see cref="DogMoveTo.ChooseTarget"/>).</summary>
    public float dearerDuckDetour = 10f;

    public StateMachine<DogStateEnum, string> dogSM => dogSMField!;
    public DogIdle dogIdle => dogIdleField!;

    protected internal override void Awake()
    {
        dogPoint = transform.position;
        dogSMField = new StateMachine<DogStateEnum, string>("Dog", false);
        dogIdleField = new DogIdle(this);
        dogSMField.AddState(dogIdleField);
        var box = EngineObject.FindObjectOfType<DuckBox>();
        dogSMField.AddState(new DogMoveTo(this, box));
        dogSMField.AddState(new DogBack(this, box));
        dogSMField.AddTransition(new Transition<DogStateEnum>(DogStateEnum.Idle, DogStateEnum.MoveTo, dogIdleField.CanMoveTo, false));
        dogSMField.EnableStateMachine();
        dogSlot = GetComponentInChildren<DogSlot>(includeInactive: true);
        if (dogSlot != null) dogSlot.capacity = duckCarryCapacity;
    }

    protected internal override void OnEnable()
    {
        var registry = DeadDuckManager.Existing;
        if (registry != null && !registry.fetchers.Contains(this)) registry.fetchers.Add(this);
    }

    protected internal override void OnDisable() => DeadDuckManager.Existing?.fetchers.Remove(this);

    /// <summary>Back home with ducks in its slot, waiting for the player to take them.</summary>
    public bool HasDucksToTake =>
        dogSlot != null && !dogSlot.IsEmpty && dogSMField != null && dogSMField.CurrentStateName == DogStateEnum.Idle;

    /// <summary>True while this dog runs for <paramref name="duck"/>.</summary>
    internal bool IsFetching(Duck duck) => currentTargetDuck == duck && dogSMField?.CurrentStateName == DogStateEnum.MoveTo;

    protected internal override void FixedUpdate() => dogSMField?.OnLogic();

    /// <summary>Clears <see cref="needPet"/> and starts petting; callers test needPet first.</summary>
    public void PetDog()
    {
        needPet = false;
        StartCoroutine(Petting());
    }

    IEnumerator Petting()
    {
        OnPetDot?.Invoke();
        yield return new WaitForSeconds(1f);
        dogIdle.PetDog();
    }

    internal void RaiseIdle() => OnDogIdle?.Invoke();
    internal void RaiseMoveTo() => OnDogMoveTo?.Invoke();

    /// <summary>Distance the dog may cover in one physics step.</summary>
    internal float StepLength() =>
        (dogSpeed?.GetValue() ?? -1f) * Time.fixedDeltaTime * GlobalNumber.DogSpeedScale;

    /// <summary>Moves straight toward <paramref name="target"/>, snapping onto it when within a step, and looks at it.</summary>
    internal void StepToward(Vector3 target)
    {
        float step = StepLength();
        var position = transform.position;
        float remaining = Vector3.Distance(position, target);
        transform.position = remaining == 0f || remaining <= step
            ? target
            : position + (target - position) / remaining * step;
        transform.LookAt(target, Vector3.UnitY);
    }
}
