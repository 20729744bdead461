/*
 * Registers itself with Intention as a passive action, can start once the ground probe reports no
 * ground, and on landing hands over to the blackboard's nextAction.
 */
namespace Characters;

/// <summary>Falling without a jump (walked off an edge); tested every frame without input.</summary>
public class DropAction : ActionState
{
    public Intention? intention;
    public GroundRayCast? ground;
    public InputVelocity? inputVelocity;
    public LocoAction? loco;

    protected internal override void Awake()
    {
        base.Awake();
        intention?.AddPassive(this);
    }

    public override bool Condition() => ground != null && !ground.isGrounded;

    public override void OnEnter() => animator?.SetBool("Jump", true);

    public override void OnLogic()
    {
        // Loco's logic runs first, so the move input still steers the fall.
        loco?.OnLogic();
        if (ground != null && ground.isGrounded) stateMachine?.ExitCurrentAction();
    }

    public override void OnExit() => animator?.SetBool("Jump", false);
}
