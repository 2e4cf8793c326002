namespace Switchback.Engine;

/// <summary>
/// Drawing order: by queue; within opaque queues nearest first (less overdraw); within transparent
/// queues by sorting order, then farthest first so blending composes correctly.
/// </summary>
internal sealed class DrawItemComparer : IComparer<DrawItem>
{
    public int Compare(DrawItem a, DrawItem b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.queue > RenderQueue.GeometryLast)
        {
            if (a.renderer.sortingOrder != b.renderer.sortingOrder) return a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
            if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        }
        else if (a.depth != b.depth) return a.depth.CompareTo(b.depth);
        return a.sequence.CompareTo(b.sequence);
    }
}
