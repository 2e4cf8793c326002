using nkast.Aether.Physics2D.Collision.Shapes;

namespace Switchback.Engine;

/// <summary>A circle; its radius grows with the larger of the object's scale factors.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = Math.Max(0.0001f, value); GeometryChanged(); } }

    internal override void CreateShapes(List<Shape> shapes)
    {
        shapes.Add(new CircleShape(_radius * scaleFactor, 1f) { Position = ToBody(offset) });
    }
}
