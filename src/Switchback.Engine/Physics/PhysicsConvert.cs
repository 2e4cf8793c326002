using System.Numerics;
using AV = nkast.Aether.Physics2D.Common.Vector2;

namespace Switchback.Engine;

/// <summary>Conversions between the engine's numerics types and the solver's own, and the 2D angle of a 3D rotation.</summary>
internal static class PhysicsConvert
{
    public static AV ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AV v) => new(v.X, v.Y);

    /// <summary>Rotation about z in radians (counter-clockwise), read from where the rotation takes +x.</summary>
    public static float ZAngle(Quaternion q)
    {
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(r.Y, r.X);
    }

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
