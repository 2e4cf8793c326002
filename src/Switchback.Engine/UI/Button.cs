namespace Switchback.Engine.UI;

/// <summary>
/// A push button: a click (pointer released over it, or submit while focused) raises
/// <see cref="onClick"/>. Held buttons (the ride's pedals) read <see cref="isHeld"/> or listen to
/// <see cref="onPress"/> and <see cref="onRelease"/>; holding for <see cref="holdTime"/> raises
/// <see cref="onHold"/> once.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick = new();
    public UIEvent onPress = new();
    public UIEvent onRelease = new();
    public UIEvent onHold = new();
    public float holdTime = 0.5f;

    [NonSerialized] float heldSince = -1;
    [NonSerialized] bool holdRaised;

    /// <summary>Held down by the pointer right now.</summary>
    public bool isHeld => isPointerDown && IsInteractable();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        heldSince = Time.unscaledTime;
        holdRaised = false;
        onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        bool was = isPointerDown;
        base.OnPointerUp(eventData);
        heldSince = -1;
        if (was) onRelease.Invoke();
    }

    protected internal override void Update()
    {
        if (heldSince < 0 || holdRaised || !isHeld) return;
        if (Time.unscaledTime - heldSince >= holdTime) { holdRaised = true; onHold.Invoke(); }
    }
}
