/*
 * Stores an axis-aligned box as a centre and half sizes, and derives its corners and full size on
 * each read. Growing the box goes through the corners: both Encapsulate overloads merge minima and
 * maxima, then SetMinMax turns them back into centre and extents. The overlap tests compare
 * corners, while Transformed works directly on the stored form.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>An axis-aligned box: a centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents come first because the centre is built from them: min 2 and max 6 give extents
        // 2, then centre 4. Swapped corners are not reordered and give negative extents.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// The existing box always counts, so growing a default value keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        var mn = Vector3.Min(min, other.min);
        var mx = Vector3.Max(max, other.max);
        SetMinMax(mn, mx);
    }

    /// <summary>
    /// Edges are inclusive, so a point exactly on a face is inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>The box that holds this one after a transform (the eight corners, transformed).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        // Vectors are rows here, so translation moves only the centre and each new half size reads
        // down a matrix column. A quarter turn about z takes extents (2, 1, 0) to (1, 2, 0).
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Abs of the linear part times the extents gives the new half sizes exactly.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ex };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
