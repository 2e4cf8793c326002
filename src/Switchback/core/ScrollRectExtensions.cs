using System.Numerics;
using Switchback.Engine.UI;

namespace Switchback;

public static class ScrollRectExtensions
{
    /// <summary>
    /// The content position that brings a child of the content into the view: on each scrolling axis the
    /// negated sum of the viewport's and the child's local positions, on the others the negated viewport position.
    /// </summary>
    public static Vector2 GetSnapToPositionToBringChildIntoView(this ScrollRect instance, RectTransform child)
    {
        Canvas.ForceUpdateCanvases();
        var viewport = instance.viewport is not null ? instance.viewport.localPosition : Vector3.Zero;
        var c = child.localPosition;
        return new Vector2(
            instance.horizontal ? 0f - (viewport.X + c.X) : 0f - viewport.X,
            instance.vertical ? 0f - (viewport.Y + c.Y) : 0f - viewport.Y);
    }
}
