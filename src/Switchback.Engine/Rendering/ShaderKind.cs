namespace Switchback.Engine;

/// <summary>The GPU programs behind the named shaders.</summary>
internal enum ShaderKind
{
    /// <summary>Texture times colour, diffuse lighting from the directional light.</summary>
    Lit,
    /// <summary>Texture times colour, no lighting.</summary>
    Unlit,
}
