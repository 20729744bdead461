using System.Collections;

namespace Characters;

/// <summary>A jump: holds an upward speed until the character lands (but never in the first 0.2 s).</summary>
public class JumpAction : ActionState
{
    /// <summary>How long after take-off the ground probe is ignored (it still sees the ground at first).</summary>
    public const float TakeOffGuard = 0.2f;

    public GroundRayCast? ground;
    public InputVelocity? inputVelocity;
    public LocoAction? loco;
    public float jumpForce = 5f;
    public event Action? OnJump;
    public bool startJump = true;
    Coroutine? takeOff;

    public override bool Condition() => ground != null && ground.isGrounded;

    public override void OnEnter()
    {
        startJump = true;
        OnJump?.Invoke();
        animator?.SetBool("Jump", true);
        if (takeOff != null) StopCoroutine(takeOff);
        takeOff = StartCoroutine(TakeOff());
    }

    IEnumerator TakeOff()
    {
        yield return new WaitForSeconds(TakeOffGuard);
        startJump = false;
        takeOff = null;
    }

    public override void OnLogic()
    {
        loco?.OnLogic();
        if (inputVelocity != null) inputVelocity.velocity.Y = jumpForce;
        if (!startJump && ground != null && ground.isGrounded) stateMachine?.ExitCurrentAction();
    }

    public override void OnExit()
    {
        animator?.SetBool("Jump", false);
        if (inputVelocity != null) inputVelocity.velocity.Y = 0f;
    }

    /// <summary>Hook for the jump animation's event.</summary>
    public virtual void OnJumpInvoke() => OnJump?.Invoke();
}
