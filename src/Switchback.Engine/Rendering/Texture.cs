namespace Switchback.Engine;

/// <summary>Something a material or sprite can sample: a texture made from pixels or a render target.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name, int width, int height) : base(name) { this.width = width; this.height = height; }

    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels or sampling settings change, so the GPU copy is refreshed.</summary>
    [NonSerialized] internal int version = 1;
    /// <summary>The backend's handle (GPU texture), created on first draw.</summary>
    [NonSerialized] internal object? native;
    [NonSerialized] internal int nativeVersion;
    [NonSerialized] internal FilterMode nativeFilter;
    [NonSerialized] internal TextureWrapMode nativeWrap;

    internal override void OnDestroyed() => RenderSystem.ReleaseNative(this);
}
