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
    /// <summary>A shadow map of this frame exists.</summary>
    public bool shadows;
    public bool softShadows;
    public float shadowStrength;
    /// <summary>World to the shadow map's clip space (row vectors).</summary>
    public Matrix4x4 lightViewProjection;
}
