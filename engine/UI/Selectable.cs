using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

public enum SelectableTransition { None, ColorTint }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls: an interactable flag (and-ed with every <see cref="CanvasGroup"/> above), the
/// pointer state, and a tint on its target graphic for normal, highlighted, pressed and disabled.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _pointerInside, _pointerDown, _selected;

    public bool Interactable { get; set; } = true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    /// <summary>The graphic that shows the state; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    public bool IsSelected => _selected;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => Interactable && GameObject != null && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        if (TargetGraphic.Exists() && Transition == SelectableTransition.ColorTint) TargetGraphic!.Tint = Color.White;
    }

    protected internal override void LateUpdate() => ApplyState();

    protected void ApplyState()
    {
        if (Transition != SelectableTransition.ColorTint || !TargetGraphic.Exists()) return;
        TargetGraphic!.Tint = CurrentState switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(PointerEventData e) => _selected = true;
    public virtual void OnDeselect(PointerEventData e) => _selected = false;

    /// <summary>Makes this the event system's selection.</summary>
    public void Select() => EventSystem.SetSelectedGameObject(GameObject);
}

/// <summary>Calls its listeners when clicked with the primary button while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private UiEvent _onClick = new();

    public UiEvent OnClick => _onClick;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code, with the same checks as a pointer click.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    protected internal override void OnCloned(CloneMap map) => _onClick = _onClick.Copy();
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private UiEvent<bool> _onValueChanged = new();

    /// <summary>Shown while on (enabled and disabled with the state).</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged => _onValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    internal void Set(bool value, bool notify)
    {
        var group = _group.Exists() ? _group : null;
        // The last toggle on in a group that does not allow none stays on.
        if (!value && _isOn && group != null && !group.AllowSwitchOff && group.CountOn() <= 1) value = true;
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        UpdateGraphic();
        if (value && group != null) group.NotifyToggleOn(this, notify);
        if (notify) _onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (Graphic.Exists()) Graphic!.Enabled = _isOn;
    }

    protected internal override void Start() => UpdateGraphic();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    protected internal override void OnCloned(CloneMap map)
    {
        _onValueChanged = _onValueChanged.Copy();
        // The group is already the copy when it was copied along; one outside the copy gains a member.
        if (_group.Exists()) _group!.Register(this);
    }
}

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, exactly one once any is.</summary>
public sealed class ToggleGroup : Behaviour
{
    private List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal int CountOn()
    {
        int n = 0;
        foreach (var t in _toggles) if (t.Exists() && t.IsOn) n++;
        return n;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.Exists() && t.IsOn) t.Set(false, notify);
    }

    public bool AnyTogglesOn() => CountOn() > 0;

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles) if (t.Exists() && t.IsOn) yield return t;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) if (t.Exists()) t.Set(false, notify);
        AllowSwitchOff = allow;
    }

    protected internal override void Start()
    {
        if (!AllowSwitchOff && !AnyTogglesOn())
            foreach (var t in _toggles)
                if (t.Exists()) { t.Set(true, true); break; }
    }

    protected internal override void OnCloned(CloneMap map) => _toggles = _toggles.FindAll(t => t.Group == this);
}
