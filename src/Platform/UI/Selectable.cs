namespace Marshfowl.Platform.UI;

/// <summary>
/// Base of the controls. A control is interactable when its flag is set, it is enabled and
/// active, and no canvas group above it is non-interactable; otherwise its graphic is dimmed
/// and it ignores the pointer.
/// </summary>
public abstract class Selectable : Behaviour
{
    [SerializeField] bool interactableFlag = true;
    [SerializeField] Graphic? target;

    /// <summary>The graphic that shows the control's state; the graphic on the same element when not set.</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            // The old graphic is released only if it still points here; another control may have
            // claimed it since, and clearing that link would stop its dimming.
            if (target is not null && target.dimmedBy == this) target.dimmedBy = null;
            target = value;
            if (value is not null) value.dimmedBy = this;
        }
    }
    /// <summary>
    /// Multiplied into the graphic's colour, so a white graphic is drawn at 0.78 grey and half
    /// alpha, before the group alpha is applied.
    /// </summary>
    public Color disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool interactable
    {
        get => interactableFlag;
        set => interactableFlag = value;
    }

    /// <summary>
    /// Assigns through the property even when target was already set by serialization, because the
    /// setter is what fills in dimmedBy. An override must call base.Awake or the graphic is never
    /// linked.
    /// </summary>
    protected internal override void Awake()
    {
        targetGraphic = target ?? GetComponent<Graphic>();
    }

    /// <summary>
    /// Worked out afresh on each call by walking from the control up to the root. A group's own
    /// flag is tested before its ignoreParentGroups ends the walk: under an interactable group that
    /// ignores its parents, a non-interactable group further up has no effect.
    /// </summary>
    public bool IsInteractable()
    {
        if (!interactableFlag || !isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of the group on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>
    /// Read by the toggle's click handler alone; setting isOn to false or calling SetAllTogglesOff
    /// from code can still leave the group with none on.
    /// </summary>
    public bool allowSwitchOff;
    /// <summary>
    /// Toggles join when enabled and leave when disabled, so a disabled toggle is not switched off
    /// by its group.
    /// </summary>
    readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Iterates over a copy, since switching a toggle off runs its onValueChanged handlers, and
        // one that enables or disables a toggle would change the list during the loop. The others
        // are notified even if the new one was set by SetIsOnWithoutNotify.
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.isOn = false;
    }

    internal bool AnyOtherOn(Toggle except)
    {
        // The bare t test skips destroyed toggles that are still listed.
        foreach (var t in toggles) if (t != except && t && t.isOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.isOn = false;
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool on;
    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? graphic;
    [SerializeField] ToggleGroup? toggleGroup;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            // An inactive toggle is not registered yet; OnEnable does that later.
            if (value is not null && isActiveAndEnabled) value.Register(this);
            if (on) value?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// The new state is stored before the group and listeners hear of it. With A on and B switched
    /// on, B is already on when A's handler receives false, and B's own event comes last. The early
    /// return on an equal value keeps handlers that set the same state again from looping.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        if (graphic is not null && graphic) graphic.enabled = on;
        if (on && toggleGroup is not null && isActiveAndEnabled) toggleGroup.NotifyOn(this);
        if (notify) onValueChanged.Invoke(on);
    }

    protected internal override void Awake()
    {
        base.Awake();
        // A serialized state never went through Set, so the check mark is brought in line here.
        if (graphic is not null) graphic.enabled = on;
    }

    protected internal override void OnEnable()
    {
        if (toggleGroup is null) return;
        toggleGroup.Register(this);
        // A toggle that was on while disabled takes over now, so among several enabled as on, the
        // last one enabled stays on.
        if (on) toggleGroup.NotifyOn(this);
    }

    protected internal override void OnDisable() => toggleGroup?.Unregister(this);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        // The last toggle on in a group that must keep one stays on.
        if (on && toggleGroup is not null && !toggleGroup.allowSwitchOff && !toggleGroup.AnyOtherOn(this)) return;
        isOn = !on;
    }
}

/// <summary>A value between two bounds, set by pressing or dragging along the control from left to right.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    [SerializeField] float min;
    [SerializeField] float max = 1f;
    [SerializeField] float current;
    public bool wholeNumbers;
    /// <summary>
    /// When above 0, the value is always a multiple of it (the float nearest), so a slider whose
    /// number is shown to one decimal holds exactly the number it shows.
    /// </summary>
    public float step;
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Moving a bound clamps the current value again and may notify, so the order matters. From
    /// 0..1 at 0.5, min = 2 and then max = 5 gives 1 and then 2, two events; max first gives 2 with
    /// one event.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(current, true); } }
    public float maxValue { get => max; set { max = value; Set(current, true); } }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds return 0 instead of dividing by zero. Reversed bounds work too: min 10, max
        // 0 and current 2.5 give 0.75.
        get => max == min ? 0f : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set => this.value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        else if (step > 0f)
        {
            v = Multiple(Math.Round(v / (double)step));
            // A range end that is no multiple keeps the value inside it.
            if (v < lo) v = Multiple(Math.Ceiling(lo / (double)step));
            if (v > hi) v = Multiple(Math.Floor(hi / (double)step));
        }
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    // k steps, as the float nearest the decimal: tenths are divided out (0.1f itself is not a tenth).
    float Multiple(double k)
    {
        double perUnit = 1.0 / step, whole = Math.Round(perUnit);
        return (float)(Math.Abs(perUnit - whole) < 1e-4 && whole > 0 ? k / whole : k * step);
    }

    /// <summary>
    /// Changes the X anchors alone, leaving the vertical layout and size deltas alone. At 0.25 the
    /// fill spans 0 to 0.25 of its parent's width, while both handle anchors sit at 0.25.
    /// </summary>
    void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null && fillRect)
        {
            fillRect.anchorMin = fillRect.anchorMin with { X = 0f };
            fillRect.anchorMax = fillRect.anchorMax with { X = n };
        }
        if (handleRect is not null && handleRect)
        {
            handleRect.anchorMin = handleRect.anchorMin with { X = n };
            handleRect.anchorMax = handleRect.anchorMax with { X = n };
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Shows the serialized value without raising onValueChanged.
        UpdateVisuals();
    }

    public void OnPointerDown(PointerEventData eventData) => FollowPointer(eventData);
    public void OnBeginDrag(PointerEventData eventData) => FollowPointer(eventData);
    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    /// <summary>
    /// Uses the rectangle from the last layout, so a control not laid out yet has zero width and
    /// ignores the pointer. With the left edge at 100 and a width of 200, a pointer at 150 gives
    /// 0.25; the setter clamps, so dragging past an edge holds the end value.
    /// </summary>
    void FollowPointer(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.screenRect;
        if (r.width <= 0f) return;
        normalizedValue = (e.position.X - r.x) / r.width;
    }
}
