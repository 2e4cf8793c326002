using System.Numerics;

namespace Switchback.Engine;

/// <summary>The lighting of one frame, handed to every lit draw.</summary>
internal struct FrameLighting
{
    public bool hasLight;
    /// <summary>The direction light travels (unit length).</summary>
    public Vector3 direction;
    public Color color;
    public Color ambient;
}
