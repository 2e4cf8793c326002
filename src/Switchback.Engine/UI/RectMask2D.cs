namespace Switchback.Engine.UI;

/// <summary>Clips everything under its element to the element's rectangle (scroll view viewports).</summary>
public sealed class RectMask2D : Behaviour
{
}
