/*
 * Moves a content rectangle inside a view from three sources: drags, the wheel, and the motion
 * LateUpdate adds each frame. Offset is the shared rule for edges: it returns the correction that
 * would bring the content back in bounds, and each caller applies it fully, partly or over time,
 * depending on the movement type. OnBeginDrag records the starting point, OnDrag places the
 * content relative to it, and LateUpdate measures the speed meanwhile, so that the content coasts
 * once OnEndDrag clears the dragging flag. LateUpdate also reports position changes, whoever made
 * them.
 */
using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// A scroll view: dragging moves its content inside the viewport horizontally and/or vertically, with
/// inertia after release and an elastic pull back past the edges (or a hard clamp). The content's
/// position can be set directly (snapping carousels do), and drag begin/drag/end reach any other
/// handler on the same object as well.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the pull back, as handed to SmoothDamp; larger values return more slowly.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The share of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 20f;
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// In content units per second.
    /// </summary>
    [NonSerialized] Vector2 _velocity;
    [NonSerialized] bool dragging;
    [NonSerialized] Vector2 pointerStartLocal, contentStart;
    /// <summary>
    /// The position last reported to listeners, whereas lastFramePosition is updated every frame to
    /// measure speed. Neither holds a real value until hasPrev is set.
    /// </summary>
    [NonSerialized] Vector2 prevPosition;
    [NonSerialized] bool hasPrev;
    [NonSerialized] Vector2 lastFramePosition;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => dragging;

    RectTransform View => viewport ?? (RectTransform)transform;

    public void StopMovement() => _velocity = Vector2.Zero;

    internal override void OnCloned(Component original) => ListenerCloning.CopyAll(original, this);

    /// <summary>
    /// View casts this object's transform to RectTransform when no viewport is given, so the object
    /// needs one.
    /// </summary>
    protected internal override void Awake() => gameObject.AddComponent<RectTransform>();

    /// <summary>Content bounds relative to the viewport's rectangle: min and max corners in viewport units.</summary>
    (Vector2 min, Vector2 max) ContentBounds(Vector2 contentPos)
    {
        // Callers must have checked content for null. The local position is in the units of the
        // content's parent, so the result compares with View.rect when the content is a direct
        // child of the view; the content's own scale and rotation are not counted.
        var c = content!;
        var cr = c.rect;
        // The content's pivot sits at its local position, which is in the viewport's units.
        var offset = contentPos - c.anchoredPosition;
        var lp = c.localPosition.XY() + offset;
        return (lp + cr.position, lp + cr.position + cr.size);
    }

    /// <summary>Vertical: content shorter than the view rests at the top; longer content may not leave a gap at either end.</summary>
    static float TopOffset(float cMin, float cMax, float vMin, float vMax)
    {
        // With a view from 0 to 100 and content from -150 to 50, the top has a gap of 50 and the
        // result is 50. Longer content cannot leave a gap at both ends, so the order of the last
        // two checks does not matter.
        float cSize = cMax - cMin, vSize = vMax - vMin;
        if (cSize <= vSize) return vMax - cMax;
        if (cMax < vMax) return vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        return 0;
    }

    /// <summary>
    /// The correction to add after moving the content by delta; zero means it is within bounds or
    /// needs no limit on that axis.
    /// </summary>
    Vector2 Offset(Vector2 delta)
    {
        if (content is null || movementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = View.rect;
        var (min, max) = ContentBounds(content.anchoredPosition + delta);
        return new Vector2(
            horizontal ? LeftOffset(min.X, max.X, view.xMin, view.xMax) : 0,
            vertical ? TopOffset(min.Y, max.Y, view.yMin, view.yMax) : 0);
    }

    /// <summary>Horizontal: content narrower than the view rests at the left; wider content may not leave a gap at either end.</summary>
    static float LeftOffset(float cMin, float cMax, float vMin, float vMax)
    {
        float cSize = cMax - cMin, vSize = vMax - vMin;
        if (cSize <= vSize) return vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>
    /// Pressing stops coasting content at once, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled) return;
        var h = EngineContext.Current?.graphics?.height ?? 720;
        // Events measure y from the bottom while ScreenToLocal expects it from the top and flips
        // it back, so the same h must go into both.
        pointerStartLocal = View.ScreenToLocal(new Vector2(eventData.position.X, h - eventData.position.Y), h);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Ignores drags that OnBeginDrag refused.
        if (!dragging || content is null) return;
        var h = EngineContext.Current?.graphics?.height ?? 720;
        var local = View.ScreenToLocal(new Vector2(eventData.position.X, h - eventData.position.Y), h);
        // Measured from the start of the drag rather than added up per event, so the rubber band's
        // damping does not build up and the content tracks the pointer again once back in range.
        var target = contentStart + (local - pointerStartLocal);
        var offset = Offset(target - content.anchoredPosition);
        // The target is now within bounds, which is the final answer for Clamped. Elastic then
        // gives back part of the overshoot.
        target += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = View.rect.size;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(target);
    }

    /// <summary>
    /// The velocity is kept, and LateUpdate carries on from it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        var d = eventData.scrollDelta;
        // A wheel turns the only scrollable axis; down scrolls the content up.
        if (!vertical && horizontal && MathF.Abs(d.Y) > MathF.Abs(d.X)) d = new Vector2(d.Y, 0);
        // With the default sensitivity a scroll delta of (0, -1) raises the content by 20 units.
        var pos = content.anchoredPosition + new Vector2(-d.X, -d.Y) * scrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate then pulls it back.
        if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>
    /// Dampens an overshoot so that it approaches the view size without reaching it, keeping its
    /// sign. In a view of 100, pulling 50 too far shows about 21.6.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 p)
    {
        if (content is null) return;
        var cur = content.anchoredPosition;
        // A locked axis keeps its current position, whatever the caller computed.
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        if (p != cur) content.anchoredPosition = p;
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        // Unscaled time keeps scrolling independent of the game's time scale.
        float dt = Time.unscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    float target = p + o;
                    // SmoothDamp updates v as well, so speed left from a fling flows into the pull
                    // back. The lower bound keeps the time step above zero.
                    p = Mathf.SmoothDamp(p, target, ref v, elasticity, float.PositiveInfinity, MathF.Max(dt, 1e-4f));
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: 1000 units
                    // per second drop to 135 after one second at the default rate, in however many
                    // frames.
                    v *= MathF.Pow(decelerationRate, dt);
                    // Decay alone would never reach zero, so speeds below one unit per second are
                    // cut off.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
            SetContentPosition(pos);
        }
        var now = content.anchoredPosition;
        if (dragging && inertia && dt > 0 && hasPrev)
        {
            var v = (now - lastFramePosition) / dt;
            // Blending smooths out uneven pointer movement: a frame of 1/60 second takes about a
            // sixth of the new speed, and one of 0.1 second or more takes all of it.
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
        }
        lastFramePosition = now;
        // Raised on the first update with content and then at most once per frame. Storing the
        // position before the call means that a listener that moves the content causes another
        // event next frame.
        if (!hasPrev || now != prevPosition)
        {
            prevPosition = now;
            hasPrev = true;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>Scroll position from 0 to 1 per axis (0 left and bottom, 1 right and top).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    float Normalized(int axis)
    {
        if (content is null) return 0;
        var view = View.rect;
        var (min, max) = ContentBounds(content.anchoredPosition);
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float range = cSize - vSize;
        // Content that fits the view has nothing to scroll and reports 0.
        if (range <= 0) return 0;
        // With content of 300 in a view of 100 the range is 200, so a lower edge 50 below the
        // view's gives 0.25. Content pulled past an edge gives values below 0 or above 1.
        return (vMin - cMin) / range;
    }

    void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var view = View.rect;
        var (min, max) = ContentBounds(content.anchoredPosition);
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float range = cSize - vSize;
        if (range <= 0) return;
        // Inverts Normalized: for 300 in 100, a value of 1 puts the lower edge 200 below the
        // view's, so the upper edges meet. The value is not clamped.
        float wantMin = vMin - value * range;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += wantMin - cMin; else p.Y += wantMin - cMin;
        // Written directly, so the horizontal and vertical switches do not block it, and any
        // velocity stays.
        content.anchoredPosition = p;
    }
}
