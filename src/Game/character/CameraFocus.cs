using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using Tools.Singletons;

namespace CameraEvent;

/// <summary>Hears when the camera's focus moves to another collider (or to nothing).</summary>
public interface ICameraListener
{
    void OnCameraTargetChanged(Collider? currentTarget);
}

/// <summary>
/// Casts the camera's focus ray every physics step and tells its listeners, in registration
/// order, whenever the collider in focus changes.
/// </summary>
public sealed class CameraEventSender : SingletonMono<CameraEventSender>
{
    public const string NoCrossLog = "Cross is not assigned in CameraEventSender.";
    /// <summary>The ray starts this far in front of the camera, past the player's own hands and gun.</summary>
    public const float RayStartAhead = 1f;

    public Transform? cross;
    public float raycastDistance = 5f;
    /// <summary>The camera above the crosshair, else the scene's main camera.</summary>
    public Camera? mainCamera;
    public List<ICameraListener> cameraListeners = new();
    Collider? _currentTarget;
    int rayMask, shellMask;

    public Collider? CurrentTarget
    {
        get => _currentTarget;
        private set
        {
            if (value == _currentTarget) return;
            _currentTarget = value;
            for (int i = 0; i < cameraListeners.Count; i++) cameraListeners[i].OnCameraTargetChanged(value);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (cross == null)
        {
            Log.Error(NoCrossLog);
            return;
        }
        mainCamera = cross.gameObject.GetComponentInParent<Camera>() ?? Camera.main;
        _currentTarget = null;
        int character = LayerMask.NameToLayer("Character");
        rayMask = character >= 0 ? ~(1 << character) : Physics.DefaultRaycastLayers;
        int focus = LayerMask.NameToLayer("Focus");
        shellMask = focus >= 0 && focus != character ? 1 << focus : 0;
    }

    protected internal override void OnEnable() => CurrentTarget = null;

    protected internal override void FixedUpdate()
    {
        if (mainCamera == null) return;
        var eye = mainCamera.transform;
        var forward = eye.forward;
        var origin = eye.position + forward * RayStartAhead;
        // Trigger regions (around the box, the sign, a spawner) never catch the focus: the player
        // looks through them at what stands inside. Of the triggers only the shells of things
        // meant to be looked at count, and only in front of the first solid thing.
        bool solid = Physics.Raycast(origin, forward, out var hit, raycastDistance, rayMask, QueryTriggerInteraction.Ignore);
        Collider? target = solid ? hit.collider : null;
        if (shellMask != 0 && Physics.Raycast(origin, forward, out var shell, solid ? hit.distance : raycastDistance, shellMask, QueryTriggerInteraction.Collide))
            target = shell.collider;
        CurrentTarget = target;
    }

    public void RegisterListener(ICameraListener listener)
    {
        if (!cameraListeners.Contains(listener)) cameraListeners.Add(listener);
    }

    public void UnregisterListener(ICameraListener listener) => cameraListeners.Remove(listener);

    public void ClearListeners() => cameraListeners.Clear();
}

/// <summary>Tells when a collider with its tag comes into the camera's focus and when focus moves on.</summary>
public class ForwardDetector : Behaviour, ICameraListener
{
    public Collider? currentCollider;
    public event Action<Collider>? OnColliderFound;
    public event Action? OnColliderNotFound;
    public string targetTag = "";

    protected internal override void Awake()
    {
        var sender = CameraEventSender.Instance;
        if (sender != null) sender.RegisterListener(this);
    }

    public virtual void OnCameraTargetChanged(Collider? target)
    {
        if (target != null && target.gameObject.tag == targetTag)
        {
            currentCollider = target;
            OnColliderFound?.Invoke(target);
        }
        else
        {
            currentCollider = null;
            OnColliderNotFound?.Invoke();
        }
    }
}
