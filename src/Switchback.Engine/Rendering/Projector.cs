using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Lays its material's texture (a soft dark disc by default) over the surfaces inside its frustum,
/// along its forward: a blob shadow pointed down onto the terrain, for example. Layers set in
/// <see cref="ignoreLayers"/> receive nothing.
/// </summary>
public sealed class Projector : Behaviour
{
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    /// <summary>Vertical angle in degrees.</summary>
    public float fieldOfView = 60f;
    public float aspectRatio = 1f;
    public bool orthographic;
    public float orthographicSize = 10f;
    /// <summary>Colour and texture of what is projected ("_Alpha" and colour alpha scale it).</summary>
    public Material? material;
    /// <summary>Bit per layer that receives nothing.</summary>
    public int ignoreLayers;

    [NonSerialized] internal int registryIndex = -1;

    /// <summary>World to the projector's clip space (row vectors).</summary>
    public Matrix4x4 viewProjectionMatrix
    {
        get
        {
            var t = transform;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position), out var view);
            return view * Camera.BuildProjection(orthographic, fieldOfView, orthographicSize, aspectRatio, nearClipPlane, farClipPlane);
        }
    }

    protected internal override void OnEnable() => EngineContext.Current?.GetSystem<RenderSystem>().Register(this);
    protected internal override void OnDisable() => EngineContext.Current?.GetSystem<RenderSystem>().Unregister(this);
}
