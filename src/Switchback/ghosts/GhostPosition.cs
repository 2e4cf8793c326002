using System.Numerics;

namespace Switchback.Ghosts;

/// <summary>
/// A quantised chassis pose: x and y in hundredths of a world unit, rotation in whole degrees.
/// </summary>
public readonly struct GhostPosition : IEquatable<GhostPosition>
{
    public readonly long x, y, r;

    public GhostPosition(long x, long y, long r) { this.x = x; this.y = y; this.r = r; }

    /// <summary>Quantises a world pose: coordinates times 100 and the angle (0 to below 360), truncated toward zero.</summary>
    public static GhostPosition FromPose(double worldX, double worldY, double degrees)
    {
        double a = degrees % 360.0;
        if (a < 0) a += 360.0;
        if (a >= 360.0) a = 0;
        return new GhostPosition((long)(worldX * 100.0), (long)(worldY * 100.0), (long)a);
    }

    public Vector3 position => new(x / 100f, y / 100f, 0f);
    public float rotation => r;

    public static GhostPosition operator +(GhostPosition a, GhostPosition b)
    {
        long r = a.r + b.r;
        if (r < -360) r += 360;
        if (r >= 360) r -= 360;
        return new GhostPosition(a.x + b.x, a.y + b.y, r);
    }

    /// <summary>The difference of two poses, with the turn between them in [-180, 180).</summary>
    public static GhostPosition operator -(GhostPosition a, GhostPosition b)
    {
        long r = a.r - b.r;
        if (r < -180) r += 360;
        if (r >= 180) r -= 360;
        return new GhostPosition(a.x - b.x, a.y - b.y, r);
    }

    public bool Equals(GhostPosition o) => x == o.x && y == o.y && r == o.r;
    public override bool Equals(object? obj) => obj is GhostPosition p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(x, y, r);
    public static bool operator ==(GhostPosition a, GhostPosition b) => a.Equals(b);
    public static bool operator !=(GhostPosition a, GhostPosition b) => !a.Equals(b);
    public override string ToString() => $"({x}, {y}, {r})";
}
