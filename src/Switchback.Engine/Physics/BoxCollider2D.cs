/*
 * Turns the size and the inherited offset into one four-corner polygon, built when the base class
 * calls CreateShapes during a rebuild.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Switchback.Engine;

/// <summary>A rectangle centred on the offset, in the object's own space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] Vector2 _size = Vector2.One;

    public Vector2 size { get => _size; set { _size = Vector2.Max(value, new Vector2(0.0001f)); GeometryChanged(); } }

    internal override void CreateShapes(List<Shape> shapes)
    {
        var h = _size * 0.5f;
        var o = offset;
        // Corners are listed counter-clockwise; a transform mirrored on one axis flips that order,
        // and AddConvex reverses it back.
        AddConvex(shapes, new Vertices(4)
        {
            ToBody(o + new Vector2(-h.X, -h.Y)),
            ToBody(o + new Vector2(h.X, -h.Y)),
            ToBody(o + new Vector2(h.X, h.Y)),
            ToBody(o + new Vector2(-h.X, h.Y)),
        });
    }
}
