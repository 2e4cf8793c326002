using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (a minimum and a maximum
/// corner, as fractions of the parent's rectangle), a pivot, an anchored position and a size delta.
/// Units are canvas units, y upwards; on a screen canvas world positions are window pixels measured
/// from the bottom-left corner. The layout pass keeps <see cref="Transform.localPosition"/> in step, so
/// moving the element through the transform also works.
/// </summary>
public sealed class RectTransform : Transform, IPositionTarget
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100, 100);

    /// <summary>The parent's rectangle this element was last laid out in (local units of the parent, relative to its pivot).</summary>
    [NonSerialized] Rect _parentRect;
    [NonSerialized] bool _hasParentRect;
    // A new rectangle sits at local (0, 0) with anchored position (0, 0): both agree, so a position that
    // code writes to the transform before the first layout is taken over like any later one.
    [NonSerialized] Vector2 _writtenLocal;
    [NonSerialized] bool _written = true;

    /// <summary>Axis-aligned bounds in window pixels (origin top-left), from the last layout pass.</summary>
    [NonSerialized] internal Rect screenRect;
    /// <summary>Rotation about the view axis in degrees, accumulated down the hierarchy (for drawing).</summary>
    [NonSerialized] internal float screenRotation;
    /// <summary>Set while a layout group or fitter drives this element's size or position.</summary>
    [NonSerialized] internal bool driven;
    /// <summary>False when a canvas group above switched interaction off (from the last layout pass).</summary>
    [NonSerialized] internal bool groupInteractable = true;
    /// <summary>The values a component drives (see <see cref="DrivenRectTransformTracker"/>), and which component.</summary>
    [NonSerialized] public DrivenTransformProperties drivenProperties;
    [NonSerialized] public EngineObject? drivenByObject;
    /// <summary>The size seen by the last layout pass, to tell elements when it changes.</summary>
    [NonSerialized] internal System.Numerics.Vector2 laidOutSize = new(float.NaN, float.NaN);

    /// <summary>The layout pass that last reached this element (an element of a hidden canvas is not reached).</summary>
    [NonSerialized] internal int laidOutPass = -1;

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set { SyncFromTransform(); _pivot = value; } }

    public Vector2 anchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set { _anchoredPosition = value; _written = false; ApplyLocal(); }
    }

    public Vector3 anchoredPosition3D
    {
        get => anchoredPosition.ToVector3(localPosition.Z);
        set { anchoredPosition = value.XY(); localPosition = new Vector3(localPosition.X, localPosition.Y, value.Z); }
    }

    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Position tweens of animations move the anchored position, as screens are laid out by anchors.</summary>
    Vector3 IPositionTarget.animatedPosition { get => anchoredPosition3D; set => anchoredPosition3D = value; }

    public Vector2 offsetMin
    {
        get { SyncFromTransform(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            var offsetMax = this.offsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    public Vector2 offsetMax
    {
        get { SyncFromTransform(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var offsetMin = this.offsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        anchoredPosition = min + _sizeDelta * _pivot;
    }

    /// <summary>The parent's rectangle, or nothing when the parent is not an interface element.</summary>
    Rect ParentRect()
    {
        if (parent is RectTransform p) return p.rect;
        return _hasParentRect ? _parentRect : default;
    }

    /// <summary>This element's rectangle in its own units, relative to its pivot (x, y is the bottom-left corner).</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize(ParentRect());
            return new Rect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
        }
    }

    Vector2 RectSize(Rect parentRect) => parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Where the anchors put the pivot before the anchored position is added, in the parent's units.</summary>
    Vector2 AnchorReference(Rect parentRect)
    {
        var aMin = parentRect.position + parentRect.size * _anchorMin;
        var aMax = parentRect.position + parentRect.size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Takes over a position that game code wrote to the transform directly.</summary>
    void SyncFromTransform() { if (_written) SyncFromTransform(ParentRect()); }

    void SyncFromTransform(Rect parentRect)
    {
        if (!_written) return;
        var lp = localPosition;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y) return;
        _anchoredPosition = lp.XY() - AnchorReference(parentRect);
        _writtenLocal = lp.XY();
    }

    void ApplyLocal() => ApplyLocal(ParentRect());

    void ApplyLocal(Rect parentRect)
    {
        var want = AnchorReference(parentRect) + _anchoredPosition;
        var lp = localPosition;
        if (!_written || lp.X != want.X || lp.Y != want.Y) localPosition = new Vector3(want.X, want.Y, lp.Z);
        _writtenLocal = want;
        _written = true;
    }

    /// <summary>The layout pass: place this element in its parent's rectangle.</summary>
    internal void Layout(Rect parentRect)
    {
        SyncFromTransform(parentRect);
        _parentRect = parentRect;
        _hasParentRect = true;
        ApplyLocal(parentRect);
    }

    /// <summary>The root of a screen canvas: the whole window, scaled by the canvas scale factor.</summary>
    internal void LayoutAsCanvasRoot(int screenWidth, int screenHeight, float scale)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(screenWidth / scale, screenHeight / scale);
        _anchoredPosition = new Vector2(screenWidth / 2f, screenHeight / 2f);
        _written = false;
        var s = new Vector3(scale, scale, 1);
        if (localScale != s) localScale = s;
        if (localRotation != Quaternion.Identity) localRotation = Quaternion.Identity;
        Layout(new Rect(0, 0, screenWidth, screenHeight));
    }

    /// <summary>This element's rectangle given its parent's, without walking up the hierarchy.</summary>
    internal Rect RectIn(Rect parentRect)
    {
        var size = RectSize(parentRect);
        return new Rect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
    }

    public float width => rect.width;
    public float height => rect.height;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        var sd = _sizeDelta;
        float anchorSpan = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        _sizeDelta = sd;
    }

    /// <summary>Anchors the element to one edge of its parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        SyncFromTransform();
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool end = edge is Edge.Right or Edge.Top;
        float anchor = end ? 1 : 0;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        _written = false;
        if (_hasParentRect || parent is RectTransform) ApplyLocal();
    }

    /// <summary>The corners in world space (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Computes the window-pixel bounds from the world matrix (screen canvases: world y up from the bottom).</summary>
    internal void UpdateScreenRect(float h)
    {
        var r = rect;
        var m = localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        float rot = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        screenRotation = -rot;
        if (MathF.Abs(rot) > 0.01f)
        {
            // Rotated: keep the unrotated size around the rotated centre; the renderer turns it.
            var c = (a + b) / 2;
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            float w = r.width * sx, hh = r.height * sy;
            screenRect = new Rect(c.X - w / 2, h - c.Y - hh / 2, w, hh);
            return;
        }
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        screenRect = new Rect(x0, h - y1, x1 - x0, y1 - y0);
    }

    /// <summary>A window pixel (origin top-left) in this element's local units (relative to the pivot, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 windowPixel, float screenHeight)
    {
        var world = new Vector3(windowPixel.X, screenHeight - windowPixel.Y, 0);
        return Vector3.Transform(world, worldToLocalMatrix).XY();
    }

    internal override void OnCloned(Component original)
    {
        // The copied local position matches the copied anchored position; a position given to
        // Instantiate afterwards is then taken over by the first layout.
        _writtenLocal = localPosition.XY();
        _written = true;
        _hasParentRect = false;
    }
}
