/*
 * Maps each interface event to a shared delegate that calls the matching handler method, and finds
 * the components that receive it. ExecuteHierarchy uses GetEventHandler to climb to the nearest
 * object that CanHandle accepts, then Execute calls the handlers there. Accepts applies the same
 * enabled test to both the search and the delivery.
 */
namespace Switchback.Engine.UI;

/// <summary>Delivers an interface event to the handlers on an object, or on the nearest parent that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The delegates cast the shared base type down, so the caller must pass matching data:
    /// PointerEventData for pointer, drag, drop and scroll events, AxisEventData for moves. A
    /// mismatch throws inside Execute, which logs it.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<IMoveHandler> moveHandler = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = static (h, d) => h.OnCancel(d);

    /// <summary>
    /// Components that are not a Behaviour have no enabled state to test here, so they are
    /// accepted.
    /// </summary>
    static bool Accepts(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>Calls every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        // Callers may pass a null or destroyed target, as Release does when nothing was pressed.
        if (target is null || target.destroyed) return false;
        bool any = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested just before the call, so a handler disabled by an earlier one in this loop is
            // skipped.
            if (comps[i] is not T h || !Accepts(comps[i])) continue;
            // Set before the call, so a handler that throws still counts as found.
            any = true;
            // An exception is logged and the loop goes on, so one failing handler does not stop
            // the others or the caller's remaining steps.
            try { function(h, data); }
            catch (Exception e) { Debug.LogError($"{comps[i].GetType().Name} on '{target.name}': {e}"); }
            // A handler may destroy its own object, and the remaining components are then left
            // alone.
            if (target.destroyed) break;
        }
        return any;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && Accepts(comps[i])) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        // A null object gives a null transform, so the loop is skipped and the result is null.
        for (var t = go?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Delivers to the nearest handler up the hierarchy; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        // The event stops at this object and does not climb further, whether or not the handler
        // marks it used.
        if (target is not null) Execute(target, data, function);
        return target;
    }
}
