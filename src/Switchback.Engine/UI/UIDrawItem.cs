namespace Switchback.Engine.UI;

/// <summary>One element of a canvas's drawing list: what to draw, where, under which clip and fade.</summary>
internal struct UIDrawItem
{
    public Graphic graphic;
    /// <summary>The nearest canvas above the graphic (a nested canvas, or the root itself).</summary>
    public Canvas owner;
    public Rect clip;
    public bool clipped;
    public float alpha;
    public bool blocksRaycasts;
}
