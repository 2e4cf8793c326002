/*
 * Holds one on/off state and keeps its check graphic in step with it. Clicks, submits and code go
 * through Set, which asks the group whether switching off is allowed, stores the state, has the
 * group switch the others off, then raises the event. Group membership follows the enabled state:
 * OnEnable registers and OnDisable unregisters.
 */
namespace Switchback.Engine.UI;

/// <summary>An on/off control: a click or submit flips it (or, in a group, switches it on); the check graphic shows the state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] bool _isOn;
    public Graphic? graphic;
    [SerializeField] ToggleGroup? _group;
    public UIEvent<bool> onValueChanged = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // Joining while on switches the other members off, with their callbacks; an inactive
            // toggle joins later, in OnEnable.
            if (value is not null && isActiveAndEnabled) { value.Register(this); if (_isOn) value.NotifyToggleOn(this); }
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // An unchanged value raises no event and only refreshes the graphic.
        if (_isOn == value) { ShowGraphic(); return; }
        // In a group that forbids "all off", the last one on stays on.
        if (!value && _group is not null && !_group.allowSwitchOff && isActiveAndEnabled && !_group.switching && _group.OnlyThisOn(this)) return;
        _isOn = value;
        // The others go off first, so their listeners run before this toggle's own.
        if (value && _group is not null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic() { if (graphic is not null) graphic.enabled = _isOn; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Enabling an already-on toggle switches the others off silently.
        if (_group is not null) { _group.Register(this); if (_isOn) _group.NotifyToggleOn(this, false); }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    void Flip()
    {
        if (!IsInteractable()) return;
        isOn = !_isOn;
    }

    public void OnPointerClick(PointerEventData eventData) => Flip();
    public void OnSubmit(BaseEventData eventData) => Flip();
}
