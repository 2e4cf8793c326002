using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// A control that can be pointed at, pressed and focused. It tints its target graphic by state
/// (normal, highlighted, pressed, selected, disabled) and moves the focus to its neighbours on
/// navigation moves by its navigation mode.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
    public enum Transition { None, ColorTint, Animation }

    [SerializeField] bool _interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    [SerializeField] ColorBlock _colors = ColorBlock.defaultColorBlock;
    public AnimationTriggers animationTriggers = new();
    public Navigation navigation = Navigation.defaultNavigation;

    [NonSerialized] protected bool isPointerInside;
    [NonSerialized] protected bool isPointerDown;
    [NonSerialized] protected bool hasSelection;
    [NonSerialized] SelectionState shownState = (SelectionState)(-1);

    /// <summary>The state tints; a new block is shown at once, not at the next change of state.</summary>
    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; if (isActiveAndEnabled) { shownState = (SelectionState)(-1); RefreshState(true); } }
    }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value && hasSelection) EventSystem.current?.SetSelectedGameObject(null); RefreshState(true); }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => _interactable && (transform is not RectTransform rt || rt.groupInteractable);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        gameObject.AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        UISystem.For(EngineContext.Require()).selectables.Add(this);
        hasSelection = EventSystem.current?.currentSelectedGameObject == gameObject;
        RefreshState(true);
    }

    protected internal override void OnDisable()
    {
        EngineContext.Current?.FindSystem<UISystem>()?.selectables.Remove(this);
        isPointerDown = isPointerInside = false;
        targetGraphic?.CrossFadeColor(Color.white, 0);
        shownState = (SelectionState)(-1);
    }

    /// <summary>Applies the state tint when the state changed (every frame from the interface system).</summary>
    internal void RefreshState(bool instant = false)
    {
        var s = currentSelectionState;
        if (s == shownState) return;
        shownState = s;
        if (transition == Transition.Animation) FireTrigger(s);
        if (transition != Transition.ColorTint) { OnStateChanged(s); return; }
        var c = s switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        // A graphic added after the control still gets its tints.
        targetGraphic ??= GetComponent<Graphic>();
        targetGraphic?.CrossFadeColor(c, instant ? 0 : colors.fadeDuration);
        OnStateChanged(s);
    }

    protected virtual void OnStateChanged(SelectionState state) { }

    /// <summary>Fires the state's trigger on the control's animator, clearing the other state triggers.</summary>
    void FireTrigger(SelectionState s)
    {
        var animator = GetComponent<Animator>();
        if (animator is null || !animator.isActiveAndEnabled || animator.runtimeAnimatorController is null) return;
        var t = animationTriggers;
        var controller = animator.runtimeAnimatorController;
        // Only the triggers the controller has: a controller may animate some states and not others.
        bool Has(string name) => !string.IsNullOrEmpty(name) && controller.parameters.Exists(p => p.name == name);
        void Reset(string name) { if (Has(name)) animator.ResetTrigger(name); }
        Reset(t.normalTrigger); Reset(t.highlightedTrigger); Reset(t.pressedTrigger); Reset(t.selectedTrigger); Reset(t.disabledTrigger);
        string fire = s switch
        {
            SelectionState.Highlighted => t.highlightedTrigger,
            SelectionState.Pressed => t.pressedTrigger,
            SelectionState.Selected => t.selectedTrigger,
            SelectionState.Disabled => t.disabledTrigger,
            _ => t.normalTrigger,
        };
        if (Has(fire)) animator.SetTrigger(fire);
    }

    internal override void OnCloned(Component original) => ListenerCloning.CopyAll(original, this);

    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; RefreshState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; RefreshState(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (navigation.mode != Navigation.Mode.None) EventSystem.current?.SetSelectedGameObject(gameObject);
        isPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { isPointerDown = false; RefreshState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; RefreshState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; RefreshState(); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is null) return;
        eventData.Use();
        next.Select();
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(navigation.selectOnLeft, -Vector2.UnitX, Navigation.Mode.Horizontal);
    public virtual Selectable? FindSelectableOnRight() => Find(navigation.selectOnRight, Vector2.UnitX, Navigation.Mode.Horizontal);
    public virtual Selectable? FindSelectableOnUp() => Find(navigation.selectOnUp, Vector2.UnitY, Navigation.Mode.Vertical);
    public virtual Selectable? FindSelectableOnDown() => Find(navigation.selectOnDown, -Vector2.UnitY, Navigation.Mode.Vertical);

    Selectable? Find(Selectable? explicitTarget, Vector2 dir, Navigation.Mode axisMode)
    {
        switch (navigation.mode)
        {
            case Navigation.Mode.None: return null;
            case Navigation.Mode.Explicit: return explicitTarget;
            case Navigation.Mode.Horizontal when axisMode != Navigation.Mode.Horizontal: return null;
            case Navigation.Mode.Vertical when axisMode != Navigation.Mode.Vertical: return null;
        }
        return FindSelectable(dir);
    }

    /// <summary>
    /// The nearest other focusable control in a direction (screen y up), scored by how straight ahead
    /// and how close it is, measured from the edge of this control.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var ui = EngineContext.Current?.FindSystem<UISystem>();
        if (ui is null) return null;
        var me = ((RectTransform)transform).screenRect;
        // Screen rectangles run y down; the direction runs y up.
        var c = me.center;
        var from = new Vector2(c.X + dir.X * me.width / 2, c.Y - dir.Y * me.height / 2);
        Selectable? best = null;
        float bestScore = 0;
        foreach (var s in ui.selectables)
        {
            if (s == this || !s.IsInteractable() || s.navigation.mode == Navigation.Mode.None || !s.isActiveAndEnabled) continue;
            // Controls of a hidden canvas (or outside any canvas) cannot take the focus.
            if (s.transform is not RectTransform srt || srt.laidOutPass != ui.layoutPass) continue;
            var r = srt.screenRect;
            var v = r.center - from;
            var vUp = new Vector2(v.X, -v.Y);
            float dot = Vector2.Dot(dir, vUp);
            if (dot <= 0) continue;
            float score = dot / vUp.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
