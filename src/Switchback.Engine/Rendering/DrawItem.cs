using System.Numerics;

namespace Switchback.Engine;

/// <summary>One draw of a camera's list: a renderer with one of its materials.</summary>
internal struct DrawItem
{
    public Renderer renderer;
    public Material material;
    public int materialIndex;
    public int queue;
    /// <summary>Distance of the renderer's centre along the camera's forward.</summary>
    public float depth;
    /// <summary>Collection order, so equal keys keep a stable order.</summary>
    public int sequence;
    public Vector3 center;
    /// <summary>Set for a projector's pass over a receiving renderer.</summary>
    public Projector? projector;
}
