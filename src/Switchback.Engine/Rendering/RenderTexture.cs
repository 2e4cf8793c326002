namespace Switchback.Engine;

/// <summary>
/// An off-screen colour target with a depth buffer that a camera renders into. Read it back with
/// <see cref="Texture2D.ReadPixels"/> while it is <see cref="active"/>, or with <see cref="ToTexture2D"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public readonly int depth;
    public int antiAliasing = 1;

    /// <summary>Headless runs keep the last clear colour here, so read-back still gives a defined picture.</summary>
    [NonSerialized] internal Color headlessFill = Color.clear;
    [NonSerialized] internal bool created;

    public RenderTexture(int width, int height, int depth = 24) : base("RenderTexture", width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        this.depth = depth;
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads; null means the screen.</summary>
    public static RenderTexture? active
    {
        get => EngineContext.Current?.GetSystem<RenderSystem>().activeTarget;
        set { var s = EngineContext.Current?.GetSystem<RenderSystem>(); if (s is not null) s.activeTarget = value; }
    }

    public bool IsCreated() => created;
    public void Create() => created = true;

    /// <summary>Frees the GPU target; it is made again on the next render.</summary>
    public void Release()
    {
        RenderSystem.ReleaseNative(this);
        created = false;
    }

    /// <summary>A new texture holding this target's pixels.</summary>
    public Texture2D ToTexture2D()
    {
        var tex = new Texture2D(width, height);
        var sys = EngineContext.Current?.GetSystem<RenderSystem>();
        sys?.ReadPixels(this, new Rect(0, 0, width, height), tex, 0, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>Writes this target's pixels as a PNG; false (and an error in the log) on failure.</summary>
    public bool SaveToPng(string path) => ToTexture2D().SaveToPng(path);
}
