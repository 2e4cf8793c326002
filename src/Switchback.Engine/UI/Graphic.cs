using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, whether it takes pointer rays, and a tint that selectables set
/// for their states. The drawn colour is colour × tint × the fades of the groups above it.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    [SerializeField] Color _color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Null draws normally; a material with the "UI/Grayscale" shader draws in grey.</summary>
    public Material? material;

    internal bool grayscale => material?.shader?.name == "UI/Grayscale";

    /// <summary>The selectable state tint (multiplied with the colour).</summary>
    [NonSerialized] internal Color tint = Color.white;
    [NonSerialized] Color tintFrom = Color.white, tintTo = Color.white;
    [NonSerialized] float tintTime, tintDuration;

    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>The colour's alpha on its own (animations fade through it).</summary>
    public float alpha
    {
        get => color.a;
        set { var c = color; c.a = value; color = c; }
    }

    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>();

    protected internal override void Awake() => gameObject.AddComponent<RectTransform>();

    /// <summary>Fades the state tint to a colour over real seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (duration <= 0 || !isActiveAndEnabled) { tint = tintFrom = tintTo = target; tintDuration = 0; return; }
        tintFrom = tint; tintTo = target; tintTime = 0; tintDuration = duration;
    }

    internal void AdvanceTint(float dt)
    {
        if (tintDuration <= 0) return;
        tintTime += dt;
        tint = Color.Lerp(tintFrom, tintTo, tintTime / tintDuration);
        if (tintTime >= tintDuration) tintDuration = 0;
    }

    /// <summary>Whether a window pixel hits this graphic (the rectangle by default).</summary>
    public virtual bool Raycast(Vector2 windowPixel) => rectTransform.screenRect.Contains(windowPixel);

    internal Color DrawColor(float groupAlpha)
    {
        var c = color * tint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Submits this graphic's draws for the frame.</summary>
    internal abstract void Draw(IUIRenderer renderer, float canvasScale, float groupAlpha);

    /// <summary>The size this graphic wants in layouts (0 when it has no opinion).</summary>
    internal virtual float PreferredWidth() => 0;
    internal virtual float PreferredHeight(float width) => 0;
}
