namespace Switchback.Engine.UI;

/// <summary>
/// Casts pointer rays against the graphics of its canvas that take rays: every graphic under the
/// pointer, top-most first. A graphic under a group that does not block rays is skipped, and so is a
/// point outside its clip rectangle.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    public Canvas? canvas => GetComponent<Canvas>();
    internal override int sortingOrder => canvas?.rootCanvas.sortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var ctx = EngineContext.Current;
        float h = ctx?.graphics?.height ?? 720;
        var p = new System.Numerics.Vector2(eventData.position.X, h - eventData.position.Y);
        // A nested canvas's graphics sit in its root's drawing list, in drawing order.
        var root = c.rootCanvas;
        var items = root.drawList;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.owner != c) continue;
            var g = it.graphic;
            if (!g.raycastTarget || !it.blocksRaycasts || !g.isActiveAndEnabled) continue;
            if (it.clipped && !it.clip.Contains(p)) continue;
            if (!g.Raycast(p)) continue;
            resultAppendList.Add(new RaycastResult { gameObject = g.gameObject, module = this, depth = i, sortingOrder = root.sortingOrder, screenPosition = eventData.position });
        }
    }
}
