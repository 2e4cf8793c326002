using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AV = nkast.Aether.Physics2D.Common.Vector2;
using AT = nkast.Aether.Physics2D.Common.Transform;

namespace Switchback.Engine;

/// <summary>
/// A liquid: every collider below the surface line is lifted by the weight of the liquid it displaces
/// (density × submerged area × gravity, at the submerged centroid), slowed in proportion to its
/// submerged area, and carried along by the flow. A body floats where its own density matches.
/// </summary>
public sealed class BuoyancyEffector2D : Effector2D
{
    /// <summary>Height of the surface above the effector's origin, in its own frame.</summary>
    public float surfaceLevel;
    public float density = 1f;
    public float linearDrag = 1f;
    public float angularDrag = 1f;
    /// <summary>Degrees, counter-clockwise from +x, in world space.</summary>
    public float flowAngle;
    public float flowMagnitude;
    public float flowVariation;

    /// <summary>The surface's world height.</summary>
    public float surfaceY => transform.TransformPoint(new Vector3(0f, surfaceLevel, 0f)).Y;

    internal override void ApplyTo(Collider2D target, Rigidbody2D body, float dt)
    {
        if (target.body is null || body.body is null) return;
        target.body.GetTransform(out AT xf);
        var up = new AV(0f, 1f);
        float surface = surfaceY;
        float area = 0f;
        var centroid = Vector2.Zero;
        foreach (var f in target.fixtures)
        {
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                float a = f.Shape.ComputeSubmergedArea(ref up, surface, ref xf, out AV c);
                if (a <= 0) continue;
                area += a;
                centroid += c.ToNumerics() * a;
            }
        }
        if (area <= 1e-7f) return;
        centroid /= area;

        var g = body.system!.gravity;
        body.AddForceAtPosition(-g * density * area, centroid);

        var v = body.GetPointVelocity(centroid);
        body.AddForceAtPosition(-linearDrag * area * v, centroid);
        float m = body.mass;
        if (m > 0) body.AddTorque(-body.inertia / m * area * body.angularVelocity * Mathf.Deg2Rad * angularDrag);

        if (flowMagnitude != 0 || flowVariation != 0)
        {
            float magnitude = flowMagnitude;
            if (flowVariation != 0) magnitude += flowVariation * (float)(EngineContext.Require().random.NextDouble() * 2 - 1);
            float angle = flowAngle * Mathf.Deg2Rad;
            body.AddForceAtPosition(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * magnitude * area, centroid);
        }
    }
}
