namespace Switchback.Engine.UI;

/// <summary>
/// Clips everything under its element to the element's rectangle, like <see cref="RectMask2D"/>, and
/// optionally hides its own graphic. The clip is the rectangle, not the graphic's outline: a cup that
/// fills up as its mask grows works, a round mask clips square.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}
