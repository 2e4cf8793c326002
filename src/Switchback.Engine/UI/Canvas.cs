using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// The root of an interface: its rectangle covers the window, measured in canvas units. With
/// <see cref="ScaleMode.ScaleWithScreenSize"/> the scale factor follows the window against the
/// reference resolution (blending width and height by <see cref="matchWidthOrHeight"/>); with a
/// constant pixel size it is <see cref="scaleFactor"/> as set. Canvases draw by ascending sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    [SerializeField] float _scaleFactor = 1f;

    /// <summary>Items drawn by the last layout pass, in drawing order (for ray casts and drawing).</summary>
    [NonSerialized] internal readonly List<UIDrawItem> drawList = new();
    [NonSerialized] internal int order;
    /// <summary>For a canvas nested in another: the root canvas whose drawing list holds its graphics.</summary>
    [NonSerialized] internal Canvas? laidOutRoot;

    /// <summary>The root canvas this one is drawn with (itself when it is a root).</summary>
    public Canvas rootCanvas => isRootCanvas ? this : laidOutRoot ?? this;

    public float scaleFactor
    {
        get => _scaleFactor;
        set { if (value > 0) _scaleFactor = value; }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Whether this canvas is the root one (not nested in another canvas).</summary>
    public bool isRootCanvas => transform.parent is null || transform.parent.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The window pixels it covers.</summary>
    public Rect pixelRect { get; internal set; }

    protected internal override void Awake()
    {
        gameObject.AddComponent<RectTransform>();
        gameObject.layer = 5;
    }

    protected internal override void OnEnable() => UISystem.For(EngineContext.Require()).Register(this);
    protected internal override void OnDisable() => EngineContext.Current?.FindSystem<UISystem>()?.Unregister(this);

    internal void ComputeScale(int screenWidth, int screenHeight)
    {
        if (!isRootCanvas) return; // nested canvases take their root's scale
        if (scaleMode != ScaleMode.ScaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return;
        float lw = MathF.Log2(Math.Max(1, screenWidth) / referenceResolution.X);
        float lh = MathF.Log2(Math.Max(1, screenHeight) / referenceResolution.Y);
        _scaleFactor = MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight));
    }

    /// <summary>Lays out every canvas now (after code changed sizes it is about to measure).</summary>
    public static void ForceUpdateCanvases()
    {
        var ctx = EngineContext.Current;
        ctx?.FindSystem<UISystem>()?.LayoutAll();
    }
}
