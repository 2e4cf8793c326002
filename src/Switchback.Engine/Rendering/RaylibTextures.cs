namespace Switchback.Engine;

/// <summary>
/// For the engine's other raylib drawing (the interface): the GPU texture behind an engine texture,
/// uploaded on demand. Engine textures keep their rows bottom first, so draw them with a negative
/// source height, as raylib does for render textures.
/// </summary>
internal static class RaylibTextures
{
    public static Raylib_cs.Texture2D? Get(Texture texture)
    {
        var sys = EngineContext.Current?.GetSystem<RenderSystem>();
        return sys?.backend is RaylibRenderBackend rb ? rb.NativeTexture(texture) : null;
    }
}
