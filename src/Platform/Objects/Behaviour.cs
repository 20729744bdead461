using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform;

/// <summary>
/// A component with an enabled flag and engine hooks. The engine calls the hooks:
/// Awake once when the object is first active, OnEnable/OnDisable as the component becomes
/// (in)active, Start once before its first frame, FixedUpdate each physics step, Update and
/// LateUpdate each frame, OnDestroy when destroyed, and the trigger hooks from physics.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;

    internal bool awakeCalled;
    internal bool enabledRegistered; // OnEnable ran and OnDisable has not
    internal bool startCalled;
    internal bool startQueued;
    internal readonly int[] listSlots = [-1, -1, -1];
    /// <summary>Counts this behaviour's pauses of its FixedUpdate: a wake meant for an earlier pause finds a newer number.</summary>
    internal int fixedSleepStamp;
    internal HookMask hooks;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            SceneChanges.structure++;
            if (destroyed) return;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => enabledSelf = value;

    /// <summary>
    /// Passes this behaviour over in the physics steps' walk until game time goes past
    /// <paramref name="time"/> (its FixedUpdate runs again in the first step after it), until
    /// <see cref="ResumeFixedUpdate"/>, or until it is switched off or its object deactivated.
    /// A behaviour with nothing to do for a while (a duck in flight) then costs its step nothing.
    /// </summary>
    protected void PauseFixedUpdateUntil(double time) => World.Current.SleepFixedUntil(this, time);

    protected void ResumeFixedUpdate() => World.Current.WakeFixed(this);

    /// <summary>A removed behaviour made as good as new, to be added again (see <see cref="GameObject.spareBody"/>).</summary>
    private protected void ReviveBehaviour()
    {
        enabledSelf = true;
        awakeCalled = false;
        enabledRegistered = false;
        startCalled = false;
        startQueued = false;
        listSlots[0] = listSlots[1] = listSlots[2] = -1;
        destroyed = false;
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledRegistered;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // Routines
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => World.Current.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => World.Current.Routines.Stop(routine);
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    // Invokes by method name
    public void Invoke(string methodName, float delay) => World.Current.Invokes.Add(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        World.Current.Invokes.Add(this, methodName, delay, repeatRate);
    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => World.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => World.Current.Invokes.IsInvoking(this, methodName);
}

/// <summary>Kept for readers used to the name; behaves exactly like <see cref="Behaviour"/>.</summary>
public abstract class MonoBehaviour : Behaviour;
