/*
 * Trigger callbacks here act on the character whose collider enters or leaves, looking its
 * components up from that collider at each call. ChangeCharacterActionRagion adds a timed action
 * request and hands its own position to CharacterTelesport, while ExitActionRagion ends an action
 * directly or through the Glide coroutine. Glide and CharacterTelesport both switch off the
 * character's CharacterVelocity while they write positions, so its summed velocities do not
 * compete with them, and both switch it back afterwards. BillBoardInRagion is separate: its
 * trigger callbacks only set a flag that LateUpdate reads.
 */
using System.Collections;
using Marshfowl.Platform.Physics;

namespace Characters;

/// <summary>
/// A trigger region that requests an action from the character walking in (for a moment),
/// can turn it, and snaps it to the region when it can teleport.
/// </summary>
public sealed class ChangeCharacterActionRagion : Behaviour
{
    public string enterTag = "Player";
    public ActionName actionName;
    public float duration = 0.05f;
    public Action? onTriggerEnter;
    public Action? onTriggerExit;
    public bool needChangeDirection;
    public Vector3 direction = Vector3.UnitZ;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != enterTag) return;
        var input = other.GetComponentInChildren<CharacterInput>();
        if (input != null)
        {
            // The action name is passed to the coroutine by argument, so the later removal names
            // the action added here even if the field changes during the wait.
            input.inputAction.Add(actionName);
            StartCoroutine(RemoveRequestLater(input, actionName, duration));
            onTriggerEnter?.Invoke();
        }
        // The turn and the teleport below do not depend on an input having been found. Dropping Y
        // keeps the turn level: a direction of (3, 5, 4) becomes (3, 0, 4).
        if (needChangeDirection) other.transform.forward = new Vector3(direction.X, 0f, direction.Z);
        var teleport = other.GetComponentInChildren<CharacterTelesport>();
        if (teleport != null) teleport.Telesport(transform.position);
    }

    static IEnumerator RemoveRequestLater(CharacterInput input, ActionName name, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // The character may be gone by the time the wait ends, hence the second check.
        if (input != null) input.inputAction.Remove(name);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        // Leaving does not withdraw the request; only the timer started on entry does.
        if (other.gameObject.tag == enterTag) onTriggerExit?.Invoke();
    }
}

/// <summary>
/// A trigger region that ends one running action of the character walking in, optionally
/// after gliding it to a target point with its motion switched off.
/// </summary>
public sealed class ExitActionRagion : Behaviour
{
    /// <summary>A glide ends once the mover is this close to its destination.</summary>
    public const float ArriveDistance = 0.05f;

    public string enterTag = "Player";
    public ActionName quickExitAction = ActionName.Loco;
    public Action? onTriggerEnter;
    public Action? onTriggerExit;
    public bool needMoveToTarget;
    public Transform? target;
    public float moveSpeed = 5f;
    public bool needResetRotation;
    public string ModelName = "Model";
    public bool changeActionOnExit;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != enterTag) return;
        var machine = other.GetComponentInChildren<CStateMachine>();
        if (machine == null) return;
        onTriggerEnter?.Invoke();
        // The enter event has already run, for any tagged character with a state machine, so this
        // comparison sees whatever action its handlers left running.
        if (machine.currentAction != quickExitAction) return;
        if (needResetRotation)
        {
            var t = other.transform;
            // Only direct children are searched, and the first with a matching name is reset; the
            // body's own rotation stays.
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (child.name == ModelName) { child.localEulerAngles = Vector3.Zero; break; }
            }
        }
        // The target's position is read once here, so a target that moves later does not bend the
        // glide.
        if (!needMoveToTarget || target == null) machine.ExitCurrentAction();
        else StartCoroutine(Glide(other.gameObject, target.position, moveSpeed, machine));
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != enterTag) return;
        onTriggerExit?.Invoke();
        // Unlike entry, this ends whichever action is current, without comparing it with
        // quickExitAction.
        if (!changeActionOnExit) return;
        var machine = other.GetComponentInChildren<CStateMachine>();
        if (machine != null) machine.ExitCurrentAction();
    }

    /// <summary>Moves <paramref name="mover"/> straight to <paramref name="destination"/> with its own motion off, then ends the action.</summary>
    public static IEnumerator Glide(GameObject? mover, Vector3 destination, float speed, CStateMachine? machine)
    {
        // With nothing to move, the action still ends, so the machine is not left in it.
        if (mover == null)
        {
            if (machine != null) machine.ExitCurrentAction();
            yield break;
        }
        var controller = mover.GetComponentInChildren<CharacterController>() ?? mover.GetComponentInParent<CharacterController>();
        var velocity = mover.GetComponentInChildren<CharacterVelocity>() ?? mover.GetComponentInParent<CharacterVelocity>();
        if (controller != null) controller.enabled = false;
        // Remembered so that a velocity component already off before the glide stays off after it.
        // The true used when there is none is never applied.
        bool velocityWasOn = velocity == null || velocity.enabled;
        if (velocity != null) velocity.enabled = false;
        yield return null;

        // The mover is checked again on each pass because it can disappear between steps. The
        // speed must be positive, or the distance never closes and the controller stays off.
        while (mover != null && Vector3.Distance(mover.transform.position, destination) > ArriveDistance)
        {
            var at = mover.transform.position;
            var toGo = destination - at;
            float stepLength = speed * Time.fixedDeltaTime;
            float dist = toGo.Length();
            // Landing exactly on the destination prevents overshoot. At speed 5 with a 0.02 s
            // step, each step covers 0.1, so a gap of 0.28 shrinks to 0.18, then 0.08, and the
            // next step lands. The division is sound because the loop only runs above
            // ArriveDistance.
            mover.transform.position = dist <= stepLength ? destination : at + toGo / dist * stepLength;
            yield return new WaitForFixedUpdate();
        }

        // Closes the remaining gap of up to ArriveDistance. The action then ends while the
        // controller is still disabled, and the controller comes back last.
        if (mover != null) mover.transform.position = destination;
        if (velocity != null) velocity.enabled = velocityWasOn;
        if (machine != null) machine.ExitCurrentAction();
        if (controller != null) controller.enabled = true;
    }
}

/// <summary>Moves the character somewhere else, holding its own motion off for two physics steps.</summary>
public sealed class CharacterTelesport : Behaviour
{
    public Transform? playerTransform;
    public CharacterVelocity? velocity;
    /// <summary>
    /// Raised only when a velocity component is set; without one, Telesport places the body at once
    /// and returns without raising it.
    /// </summary>
    public event Action? OnComplete;

    protected internal override void Awake()
    {
        if (playerTransform == null) playerTransform = transform;
    }

    public void Telesport(Transform target) => Telesport(target.position);

    public void Telesport(Vector3 position)
    {
        var body = playerTransform ?? transform;
        if (velocity == null)
        {
            body.position = position;
            return;
        }
        StartCoroutine(Move(body, position));
    }

    IEnumerator Move(Transform body, Vector3 position)
    {
        velocity!.enabled = false;
        body.position = position;
        // Two steps let the controller and the probes settle at the new place before it moves again.
        yield return new WaitForFixedUpdate();
        yield return new WaitForFixedUpdate();
        // Motion is back on before OnComplete runs, so listeners find the character able to move.
        if (velocity != null) velocity.enabled = true;
        OnComplete?.Invoke();
    }
}

/// <summary>Turns its billboards about the vertical axis to face the camera while the player is inside.</summary>
public sealed class BillBoardInRagion : Behaviour
{
    public bool isPlayerInside;
    public List<Transform> billboardTransform = new();
    public bool isReverse;
    public Transform? mainCameraTransform;

    protected internal override void Start()
    {
        var camera = Marshfowl.Platform.Rendering.Camera.main;
        // Looked up once; without a main camera, any transform assigned beforehand stays in use.
        if (camera != null) mainCameraTransform = camera.transform;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag == "Player") isPlayerInside = true;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag == "Player") isPlayerInside = false;
    }

    protected internal override void LateUpdate()
    {
        // Outside the region the billboards keep the rotation they last had.
        if (!isPlayerInside || mainCameraTransform == null) return;
        var cam = mainCameraTransform.position;
        foreach (var t in billboardTransform)
        {
            if (t == null) continue;
            // Aiming at the camera's X and Z but the billboard's own height keeps it upright: for
            // a billboard at height 1 and a camera at (3, 5, 4), the aim point is (3, 1, 4).
            t.LookAt(new Vector3(cam.X, t.position.Y, cam.Z), Vector3.UnitY);
            // The half turn does not add up over frames, because LookAt sets the rotation afresh
            // first.
            if (isReverse) t.Rotate(new Vector3(0f, 180f, 0f));
        }
    }
}
