/*
 * Turns each frame's input into calls on handler components, delivered through ExecuteEvents.
 * Process runs in a fixed order: Tab, the selected control's update, directional moves, submit and
 * cancel, then the pointer. The keyboard and gamepad steps pass a used flag along, so input taken
 * by one step is not acted on by the next, while the pointer step runs regardless. ProcessPointer
 * ray casts first and hands the top hit to Press, Release and HandleHover; the shared pointer
 * object carries the state of a press or drag between frames.
 */
using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// Routes input to the interface: the pointer (ray cast through every raycaster, the top-most hit gets
/// enter, exit, down, up, click, drag and scroll events), the selected control (keyboard and gamepad
/// navigation between selectables, submit and cancel keys) and the per-frame update of the selected
/// control (text entry). The newest active event system of a host is the current one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public GameObject? firstSelectedGameObject;
    public bool sendNavigationEvents = true;
    /// <summary>
    /// Distance in pixels the pointer must travel from the press position before Drag begins a
    /// drag, unless useDragThreshold is off.
    /// </summary>
    public int pixelDragThreshold = 10;
    public KeyCode[] submitKeys = { KeyCode.Return, KeyCode.KeypadEnter };
    public GamepadButton[] submitButtons = { GamepadButton.South };
    public KeyCode[] cancelKeys = { KeyCode.Escape };
    public GamepadButton[] cancelButtons = { GamepadButton.East };
    /// <summary>Seconds before a held direction repeats, then seconds between repeats.</summary>
    public float repeatDelay = 0.5f;
    public float repeatRate = 0.1f;

    /// <summary>
    /// May still refer to a destroyed object, so read it through currentSelectedGameObject, which
    /// turns that case into null.
    /// </summary>
    [NonSerialized] GameObject? _selected;
    [NonSerialized] bool selecting;
    /// <summary>
    /// The three event objects are reused for all deliveries, so a handler should not keep one
    /// after its call. Reset comes before a delivery so that a used mark from an earlier event does
    /// not carry over.
    /// </summary>
    [NonSerialized] readonly PointerEventData pointer = new();
    [NonSerialized] readonly AxisEventData axis = new();
    [NonSerialized] readonly BaseEventData baseData = new();
    [NonSerialized] readonly List<RaycastResult> hits = new();
    /// <summary>
    /// Scratch list for HandleHover, holding the objects to enter from the innermost outwards.
    /// </summary>
    [NonSerialized] readonly List<GameObject> enterChain = new();
    [NonSerialized] MoveDirection heldDir = MoveDirection.None;
    [NonSerialized] double nextRepeat;
    [NonSerialized] bool pointerInitialised;

    /// <summary>
    /// Sorts in descending order, hence b compared to a. Hits of two different raycasters are
    /// ranked by module sort priority, then sortingOrder, then render priority; hits of the same
    /// raycaster, or ties on all three, fall through to depth.
    /// </summary>
    static readonly Comparison<RaycastResult> ByTopMost = static (a, b) =>
    {
        if (a.module != b.module && a.module is not null && b.module is not null)
        {
            if (a.module.sortOrderPriority != b.module.sortOrderPriority) return b.module.sortOrderPriority.CompareTo(a.module.sortOrderPriority);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            if (a.module.renderOrderPriority != b.module.renderOrderPriority) return b.module.renderOrderPriority.CompareTo(a.module.renderOrderPriority);
        }
        return b.depth.CompareTo(a.depth);
    };

    public static EventSystem? current => EngineContext.Current?.FindSystem<UISystem>()?.eventSystem;

    public GameObject? currentSelectedGameObject => _selected is { destroyed: false } ? _selected : null;
    public bool alreadySelecting => selecting;

    /// <summary>The pointer's state this frame (for tests and diagnostics).</summary>
    public PointerEventData pointerData => pointer;

    protected internal override void Awake()
    {
        pointer.eventSystem = axis.eventSystem = baseData.eventSystem = this;
    }

    protected internal override void OnEnable() => UISystem.For(EngineContext.Require()).eventSystems.Add(this);
    /// <summary>
    /// Unlike OnEnable, this tolerates a missing host or UI system, so teardown does not depend on
    /// either still being there.
    /// </summary>
    protected internal override void OnDisable() => EngineContext.Current?.FindSystem<UISystem>()?.eventSystems.Remove(this);

    protected internal override void Start()
    {
        // A selection made before Start, for instance by another component, is kept.
        if (_selected is null && firstSelectedGameObject is not null) SetSelectedGameObject(firstSelectedGameObject);
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        // Select and deselect handlers run inside this method, so a handler that selects something
        // else would nest. The nested call is refused and logged, and the outer one completes.
        if (selecting) { Debug.LogError("Attempting to select " + (go?.name ?? "nothing") + " while already selecting an object."); return; }
        selecting = true;
        try
        {
            if (go == _selected) return;
            baseData.Reset();
            var old = currentSelectedGameObject;
            // Assigned before the handlers run, so a deselect handler that reads
            // currentSelectedGameObject already sees the new object. The old one was captured
            // above, as null if it has been destroyed.
            _selected = go;
            ExecuteEvents.Execute(old, baseData, ExecuteEvents.deselectHandler);
            baseData.Reset();
            ExecuteEvents.Execute(go, baseData, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>Whether the pointer is over an interface element that takes rays.</summary>
    public bool IsPointerOverGameObject() => pointer.pointerEnter is not null;

    /// <summary>Every hit under the pointer, top-most first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var ui = EngineContext.Current?.FindSystem<UISystem>();
        if (ui is null) return;
        var casters = ui.raycasters;
        for (int i = 0; i < casters.Count; i++)
            if (casters[i].isActiveAndEnabled) casters[i].Raycast(data, results);
        if (results.Count > 1) results.Sort(ByTopMost);
    }

    internal void Process()
    {
        if (!isActiveAndEnabled) return;
        var sel = currentSelectedGameObject;
        // A control hidden since the last frame loses the focus without a deselect event.
        if (sel is not null && !sel.activeInHierarchy) { _selected = null; sel = null; }
        // Tab goes first so that it also leaves a control that would consume keys in its own
        // update. With sendNavigationEvents off, Tab is left to the selected control.
        bool used = sendNavigationEvents && ProcessTab(sel);
        if (sel is not null && !used)
        {
            baseData.Reset();
            ExecuteEvents.Execute(sel, baseData, ExecuteEvents.updateSelectedHandler);
            used = baseData.used;
        }
        if (sendNavigationEvents)
        {
            // The move and submit steps read the selection again, because the update handler above
            // may have changed it.
            if (!used) used = ProcessMove();
            if (!used) ProcessSubmitCancel();
        }
        ProcessPointer();
    }

    /// <summary>Tab moves the focus to the next control in reading order (Shift+Tab back), also out of a text field.</summary>
    bool ProcessTab(GameObject? sel)
    {
        if (!Input.GetKeyDown(KeyCode.Tab)) return false;
        var ui = EngineContext.Current?.FindSystem<UISystem>();
        if (ui is null) return false;
        // Candidates must be usable, take part in navigation and carry the current layout pass
        // number, since the sort below relies on their screen rectangles.
        var order = new List<Selectable>();
        foreach (var s in ui.selectables)
            if (s.isActiveAndEnabled && s.IsInteractable() && s.navigation.mode != Navigation.Mode.None
                && s.transform is RectTransform rt && rt.laidOutPass == ui.layoutPass)
                order.Add(s);
        if (order.Count == 0) return false;
        // Rows first (within a few pixels counts as one row), then left to right.
        order.Sort(static (a, b) =>
        {
            var ra = ((RectTransform)a.transform).screenRect; var rb = ((RectTransform)b.transform).screenRect;
            if (MathF.Abs(ra.y - rb.y) > 4) return ra.y.CompareTo(rb.y);
            return ra.x.CompareTo(rb.x);
        });
        bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // Stays -1 when nothing is selected or the selected object is not a candidate; Tab then
        // starts at the first control and Shift+Tab at the last.
        int i = -1;
        for (int k = 0; k < order.Count; k++) if (order[k].gameObject == sel) { i = k; break; }
        // Stepping back adds Count - 1 instead of subtracting 1, which keeps the operand of % from
        // going negative. With 5 controls, back from index 0 gives (0 + 4) % 5 = 4, and forward
        // from 4 gives (4 + 1) % 5 = 0.
        int next = i < 0 ? (back ? order.Count - 1 : 0) : (i + (back ? order.Count - 1 : 1)) % order.Count;
        order[next].Select();
        return true;
    }

    static bool AnyDown(KeyCode[] keys, GamepadButton[] buttons)
    {
        foreach (var k in keys) if (Input.GetKeyDown(k)) return true;
        foreach (var b in buttons) if (Input.GetButtonDown(b)) return true;
        return false;
    }

    MoveDirection HeldDirection()
    {
        // The stick's Y is negated so that positive y means up, as the move vectors expect. Keys
        // and D-pad then overwrite the stick, and when opposite directions are held, right and
        // down win because they are assigned last.
        float x = Input.GetAxis(GamepadAxis.LeftX), y = -Input.GetAxis(GamepadAxis.LeftY);
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetButton(GamepadButton.DpadLeft)) x = -1;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetButton(GamepadButton.DpadRight)) x = 1;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetButton(GamepadButton.DpadUp)) y = 1;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetButton(GamepadButton.DpadDown)) y = -1;
        if (MathF.Abs(x) < 0.5f && MathF.Abs(y) < 0.5f) return MoveDirection.None;
        // The stronger axis decides, and a tie such as Up and Right held together goes to the
        // horizontal one.
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    bool ProcessMove()
    {
        var dir = HeldDirection();
        double now = Time.unscaledTime;
        bool fire = false;
        // A new direction fires at once and arms the longer delay. With the defaults, a direction
        // held from time 10 fires at 10, again from 10.5, and then at least 0.1 seconds after each
        // repeat.
        if (dir != heldDir) { heldDir = dir; fire = dir != MoveDirection.None; nextRepeat = now + repeatDelay; }
        else if (dir != MoveDirection.None && now >= nextRepeat) { fire = true; nextRepeat = now + repeatRate; }
        if (!fire) return false;
        var sel = currentSelectedGameObject;
        if (sel is null)
        {
            // The first move of a gamepad player brings the focus onto the screen.
            if (firstSelectedGameObject is { destroyed: false } first && first.activeInHierarchy) { SetSelectedGameObject(first); return true; }
            return false;
        }
        axis.Reset();
        axis.moveDir = dir;
        axis.moveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
        ExecuteEvents.Execute(sel, axis, ExecuteEvents.moveHandler);
        // An unhandled move returns false, so submit and cancel are still checked in the same
        // frame.
        return axis.used;
    }

    void ProcessSubmitCancel()
    {
        // Read once, so if both keys go down in one frame, cancel reaches the same object as
        // submit even when the submit handler moved the selection.
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        baseData.Reset();
        if (AnyDown(submitKeys, submitButtons)) ExecuteEvents.Execute(sel, baseData, ExecuteEvents.submitHandler);
        if (AnyDown(cancelKeys, cancelButtons)) ExecuteEvents.Execute(sel, baseData, ExecuteEvents.cancelHandler);
    }

    void ProcessPointer()
    {
        var ctx = context();
        float h = ctx?.graphics?.height ?? 720;
        var m = Input.mousePosition;
        // Flips Y from measured down from the top to measured up from the bottom: at height 720, a
        // mouse Y of 100 becomes 620.
        var pos = new Vector2(m.X, h - m.Y);
        // The first frame has no earlier position, so its delta is zero instead of a jump from the
        // origin.
        pointer.delta = pointerInitialised ? pos - pointer.position : Vector2.Zero;
        pointer.position = pos;
        pointerInitialised = true;
        pointer.scrollDelta = Input.mouseScrollDelta;
        pointer.button = PointerEventData.InputButton.Left;

        RaycastAll(pointer, hits);
        // With no hits the target is null, and it still goes through the steps below so that a
        // release ends the press and hover exits are sent.
        var hit = hits.Count > 0 ? hits[0] : default;
        pointer.pointerCurrentRaycast = hit;
        var target = hit.gameObject;

        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        // Press comes before Release, so a button that goes down and up within one frame still
        // produces a click.
        if (down) Press(target, hit);
        if (up) Release(target);
        HandleHover(target);
        if (!up && !down && Input.GetMouseButton(0)) Drag();

        if (pointer.scrollDelta != Vector2.Zero && target is not null)
        {
            pointer.Reset();
            ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.scrollHandler);
        }
    }

    static EngineContext? context() => EngineContext.Current;

    void Press(GameObject? target, RaycastResult hit)
    {
        pointer.Reset();
        pointer.eligibleForClick = true;
        pointer.delta = Vector2.Zero;
        pointer.dragging = false;
        pointer.useDragThreshold = true;
        pointer.pressPosition = pointer.position;
        pointer.pointerPressRaycast = hit;

        // Pressing somewhere else takes the focus away from the selected control.
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        // Nothing here selects the new target; this step just drops the old selection when the
        // press lands outside it.
        if (selectTarget != currentSelectedGameObject) SetSelectedGameObject(null);

        var press = ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.unscaledTime;
        // Compares with the previous press, so it must run before clickTime and pointerClick are
        // overwritten. Presses on the same object at 1.0, 1.2 and 1.6 seconds count 1, 2 and 1,
        // because the last gap of 0.4 is not under 0.3.
        if (press is not null && press == pointer.pointerClick && now - pointer.clickTime < 0.3f) pointer.clickCount++;
        else pointer.clickCount = 1;
        pointer.clickTime = now;
        pointer.pointerPress = press;
        pointer.rawPointerPress = target;
        pointer.pointerClick = press;
        pointer.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        // Sent at press time, after useDragThreshold was set, so a change a handler makes to that
        // flag holds when Drag reads it.
        if (pointer.pointerDrag is not null) ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.initializePotentialDrag);
    }

    void Drag()
    {
        var drag = pointer.pointerDrag;
        if (drag is null || drag.destroyed) return;
        if (!pointer.dragging)
        {
            float threshold = pixelDragThreshold;
            // Compares squares to avoid a root. With a threshold of 10, a move of (6, 7) gives 85
            // and waits, while (6, 8) gives 100 and starts the drag.
            if (pointer.useDragThreshold && (pointer.position - pointer.pressPosition).LengthSquared() < threshold * threshold) return;
            pointer.Reset();
            ExecuteEvents.Execute(drag, pointer, ExecuteEvents.beginDragHandler);
            pointer.dragging = true;
            // A drag that another control takes over ends the press: no click.
            if (pointer.pointerPress != drag)
            {
                // The pressed control gets its pointer up now, because Release will find
                // pointerPress null and send it nothing.
                ExecuteEvents.Execute(pointer.pointerPress, pointer, ExecuteEvents.pointerUpHandler);
                pointer.eligibleForClick = false;
                pointer.pointerPress = null;
                pointer.rawPointerPress = null;
            }
        }
        if (pointer.delta != Vector2.Zero)
        {
            pointer.Reset();
            ExecuteEvents.Execute(drag, pointer, ExecuteEvents.dragHandler);
        }
    }

    void Release(GameObject? target)
    {
        pointer.Reset();
        // ProcessPointer skips Drag on the frame of the release, so the last movement is delivered
        // here.
        if (pointer.dragging && pointer.pointerDrag is not null && pointer.delta != Vector2.Zero)
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.dragHandler);
        ExecuteEvents.Execute(pointer.pointerPress, pointer, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // A click needs the press and the release to resolve to the same handler, so pressing a
        // button's label and releasing on its icon counts. A drag by the pressed object itself
        // keeps its click eligibility; a drop is sent when no click is.
        if (pointer.pointerPress is not null && pointer.pointerPress == clickHandler && pointer.eligibleForClick)
            ExecuteEvents.Execute(pointer.pointerPress, pointer, ExecuteEvents.pointerClickHandler);
        else if (pointer.dragging && target is not null)
            ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.dropHandler);
        if (pointer.dragging && pointer.pointerDrag is not null)
            ExecuteEvents.Execute(pointer.pointerDrag, pointer, ExecuteEvents.endDragHandler);
        // Cleared after the handlers, which can read this state during the calls above.
        // pointerClick and clickTime stay, as the next Press needs them to count clicks.
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        pointer.rawPointerPress = null;
        pointer.dragging = false;
        pointer.pointerDrag = null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it reached, up to their common parent.</summary>
    void HandleHover(GameObject? target)
    {
        if (target == pointer.pointerEnter && (target is null || !target.destroyed)) return;
        var hovered = pointer.hovered;
        var common = CommonRoot(pointer.pointerEnter, target);
        // Runs backwards so that removal is safe for the index and children exit before their
        // parents. Moving from one child of a panel to another exits the first child, while the
        // panel and its ancestors stay hovered.
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var go = hovered[i];
            if (common is not null && (go == common || common.transform.IsChildOf(go.transform))) continue;
            pointer.Reset();
            ExecuteEvents.Execute(go, pointer, ExecuteEvents.pointerExitHandler);
            hovered.RemoveAt(i);
        }
        pointer.pointerEnter = target;
        enterChain.Clear();
        for (var t = target?.transform; t is not null && t.gameObject != common; t = t.parent) enterChain.Add(t.gameObject);
        // The chain was collected from the child upwards, so walking it backwards enters parents
        // first and keeps hovered in parent-to-child order, which the exit loop relies on.
        for (int i = enterChain.Count - 1; i >= 0; i--)
        {
            pointer.Reset();
            ExecuteEvents.Execute(enterChain[i], pointer, ExecuteEvents.pointerEnterHandler);
            if (!hovered.Contains(enterChain[i])) hovered.Add(enterChain[i]);
        }
    }

    /// <summary>
    /// Climbs from a and returns the first ancestor that also contains b. Null, for a missing or
    /// destroyed object or for separate trees, makes HandleHover exit everything and enter the
    /// whole new chain.
    /// </summary>
    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.destroyed || b.destroyed) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
