namespace Switchback.Engine;

/// <summary>
/// A one-way surface: bodies pass through from the far side and land on the surface side. The surface
/// side is the effector's up, turned by <see cref="rotationalOffset"/> (180 makes a ceiling). A touch that
/// starts outside the surface arc is ignored until the two separate.
/// </summary>
public sealed class PlatformEffector2D : Effector2D
{
    public bool useOneWay = true;
    /// <summary>Degrees around the surface direction within which a touch counts as landing.</summary>
    public float surfaceArc = 180f;
    /// <summary>Degrees the surface direction is turned from the effector's up.</summary>
    public float rotationalOffset;
}
