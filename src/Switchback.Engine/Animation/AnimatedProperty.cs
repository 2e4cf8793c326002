namespace Switchback.Engine;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>transform.localPosition (x, y, z), or the anchored position of an <see cref="IPositionTarget"/>.</summary>
    Position,
    /// <summary>transform.localScale (x, y, z).</summary>
    Scale,
    /// <summary>transform.localEulerAngles in degrees (x, y, z), interpolated per angle.</summary>
    Rotation,
    /// <summary>The colour of the object's first <see cref="IColorTarget"/> (r, g, b, a).</summary>
    Color,
    /// <summary>Only the alpha of that colour (x).</summary>
    Alpha,
}
