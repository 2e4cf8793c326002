namespace Switchback.Engine;

/// <summary>
/// A texture made from pixels the game generates. Pixels are RGBA bytes with row 0 at the bottom (so
/// texture coordinate v = 0 is the bottom edge); <see cref="Apply"/> sends changes to the GPU.
/// </summary>
public sealed class Texture2D : Texture
{
    byte[] pixels;

    public Texture2D(int width, int height) : base("Texture2D", width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        pixels = new byte[width * height * 4];
    }

    /// <summary>Raw RGBA bytes, bottom row first; changes take effect after <see cref="Apply"/>.</summary>
    public byte[] GetRawTextureData() => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Sets every pixel, row by row from the bottom.</summary>
    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"Expected {width * height} colours, got {colors.Length}.");
        for (int p = 0; p < colors.Length; p++)
        {
            var c = colors[p];
            int i = p * 4;
            pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int p = 0; p < result.Length; p++)
            result[p] = Color.FromBytes(pixels[p * 4], pixels[p * 4 + 1], pixels[p * 4 + 2], pixels[p * 4 + 3]);
        return result;
    }

    /// <summary>Copies RGBA bytes, bottom row first.</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} bytes, got {rgba.Length}.");
        rgba.CopyTo(pixels);
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth; height = newHeight;
        pixels = new byte[width * height * 4];
        version++;
    }

    /// <summary>Marks the pixels changed; the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => version++;

    /// <summary>
    /// Copies pixels of the active render texture (or, inside the frame's drawing, the screen) into this
    /// texture at (destX, destY). Source y counts from the bottom. Call <see cref="Apply"/> afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var sys = EngineContext.Current?.GetSystem<RenderSystem>();
        if (sys is null) return;
        sys.ReadPixels(RenderTexture.active, source, this, destX, destY);
    }

    /// <summary>Replaces size and pixels with a decoded PNG; false (texture unchanged) when it is not one.</summary>
    public bool LoadImage(byte[] png)
    {
        var decoded = ImageCodec.DecodePng(png);
        if (decoded is null) return false;
        width = decoded.Value.width; height = decoded.Value.height;
        pixels = decoded.Value.rgbaBottomUp;
        version++;
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(pixels, width, height);

    /// <summary>Writes the texture as a PNG file; false (and an error in the log) on failure.</summary>
    public bool SaveToPng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineContext.Current?.log.Write(LogLevel.Error, $"Cannot write {path}: {e.Message}");
            return false;
        }
    }

    internal ReadOnlySpan<byte> PixelSpan => pixels;
}
