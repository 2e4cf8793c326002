using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Switchback.Engine;

/// <summary>
/// Fills the solver's distance proxy for one part of a shape with the values its own constructor would
/// copy, but into vertex arrays kept here, so testing a pair allocates nothing. One instance per side of
/// a pair: the filled proxy borrows this instance's arrays until the next fill.
/// </summary>
internal sealed class ShapeProxy
{
    // By vertex count; a proxy's array must be exactly as long as the shape part.
    Vector2[][] arrays = new Vector2[9][];

    internal ShapeProxy()
    {
        for (int i = 0; i < arrays.Length; i++) arrays[i] = new Vector2[i];
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref Vector2[] VerticesOf(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    static extern ref float RadiusOf(ref DistanceProxy proxy);

    Vector2[] Array(int length)
    {
        if (length >= arrays.Length)
        {
            // Only when the solver's polygon limit was raised: grow once.
            int old = arrays.Length;
            System.Array.Resize(ref arrays, length + 1);
            for (int i = old; i < arrays.Length; i++) arrays[i] = new Vector2[i];
        }
        return arrays[length];
    }

    internal void Fill(ref DistanceProxy proxy, Shape shape, int child)
    {
        Vector2[] v;
        float radius;
        switch (shape)
        {
            case CircleShape circle:
                v = Array(1);
                v[0] = circle.Position;
                radius = circle.Radius;
                break;
            case PolygonShape polygon:
                var pv = polygon.Vertices;
                v = Array(pv.Count);
                for (int i = 0; i < pv.Count; i++) v[i] = pv[i];
                radius = polygon.Radius;
                break;
            case ChainShape chain:
                var cv = chain.Vertices;
                v = Array(2);
                v[0] = cv[child];
                v[1] = child + 1 < cv.Count ? cv[child + 1] : cv[0];
                radius = chain.Radius;
                break;
            case EdgeShape edge:
                v = Array(2);
                v[0] = edge.Vertex1;
                v[1] = edge.Vertex2;
                radius = edge.Radius;
                break;
            default:
                v = Array(0);
                radius = 0f;
                break;
        }
        VerticesOf(ref proxy) = v;
        RadiusOf(ref proxy) = radius;
    }
}
