namespace Characters;

/// <summary>Walking and running: the move input becomes the desired velocity, and the body turns toward it.</summary>
public class LocoAction : ActionState
{
    public Vector3 currentInput;
    public InputVelocity? inputVelocity;
    public GroundRayCast? ground;
    public float walkSpeed = 3f;
    public float runSpeed = 5f;
    public Transform? playerTransform;
    public float trunSharpness = 10f;
    public bool canRun = true;
    /// <summary>Scales the speed for the ground underfoot (wading through a pond); 1 on dry ground.</summary>
    public float speedFactor = 1f;

    public override int Priority => 0;

    public override void OnEnter()
    {
        if (playerTransform == null) playerTransform = animator != null ? animator.transform : transform;
    }

    public override void OnLogic()
    {
        currentInput = bb != null ? bb.GetVector3(BlackBoardKey.InputDirection) : Vector3.Zero;
        float m = currentInput.Length();
        float speed;
        if (canRun)
        {
            animator?.SetFloat("Speed", m);
            speed = runSpeed;
        }
        else
        {
            // Full input reads as 0.5 when walking and 1 when running.
            animator?.SetFloat("Speed", m * 0.5f);
            speed = walkSpeed;
        }
        WriteVelocity(speed);
        TurnTowardMove();
    }

    /// <summary>The input at <paramref name="speed"/>, laid along the ground when there is a probe.</summary>
    protected void WriteVelocity(float speed)
    {
        if (inputVelocity == null) return;
        var desired = currentInput * (speed * speedFactor);
        inputVelocity.velocity = ground != null ? ground.GetGroundVelocity(desired) : desired;
    }

    void TurnTowardMove()
    {
        if (inputVelocity == null || playerTransform == null) return;
        var flat = new Vector3(inputVelocity.velocity.X, 0f, inputVelocity.velocity.Z);
        // At 0.01 units per second or less there is no usable heading, so the body keeps its last
        // facing.
        if (flat.LengthSquared() <= 1e-4f) return;
        var target = EulerMath.LookRotation(flat, Vector3.UnitY);
        // With sharpness 10, a 0.02 s frame covers a fifth of the remaining turn; the clamp keeps
        // frames longer than 0.1 s from overshooting.
        float t = Math.Clamp(trunSharpness * Time.deltaTime, 0f, 1f);
        playerTransform.rotation = Quaternion.Slerp(playerTransform.rotation, target, t);
    }

    public override void OnExit()
    {
        // CharacterVelocity adds this velocity every physics step, so a value left behind would
        // keep the character sliding.
        if (inputVelocity != null) inputVelocity.velocity = Vector3.Zero;
        animator?.SetFloat("Speed", 0f);
    }
}

/// <summary>First-person walking: the camera owns the facing, so no turning and no animator.</summary>
public sealed class FirstLoco : LocoAction
{
    public override void OnLogic()
    {
        currentInput = bb != null ? bb.GetVector3(BlackBoardKey.InputDirection) : Vector3.Zero;
        WriteVelocity(canRun ? runSpeed : walkSpeed);
    }

    /// <summary>
    /// Leaves out the base version, which would also write Speed to the animator.
    /// </summary>
    public override void OnExit()
    {
        if (inputVelocity != null) inputVelocity.velocity = Vector3.Zero;
    }
}
