using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A directional light shining along its transform's forward. Lit shaders shade by the angle between a
/// surface and the light (diffuse); the first enabled light of the scene is used.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>
    /// Real-time shadows of renderers that cast them, while the quality settings allow shadows. None
    /// unless asked for: a shadow map costs a second pass over the casters.
    /// </summary>
    public LightShadows shadows = LightShadows.None;
    /// <summary>0..1: how much light a shadow takes away.</summary>
    public float shadowStrength = 0.7f;

    [NonSerialized] internal int registryIndex = -1;

    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => EngineContext.Current?.GetSystem<RenderSystem>().Register(this);
    protected internal override void OnDisable() => EngineContext.Current?.GetSystem<RenderSystem>().Unregister(this);
}
