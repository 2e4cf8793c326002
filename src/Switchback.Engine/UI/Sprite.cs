using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// A picture for images: RGBA pixels the game generates, with an optional nine-slice border (left,
/// bottom, right, top in pixels) whose corners keep their size when the image stretches.
/// </summary>
public sealed class Sprite
{
    public string name;
    public int width { get; }
    public int height { get; }
    /// <summary>Rows from the top, 4 bytes per pixel.</summary>
    public byte[] pixels { get; }
    public Vector4 border;

    /// <summary>The renderer's texture, made on first draw.</summary>
    [NonSerialized] internal object? native;
    /// <summary>Grows when the pixels change, so the renderer re-uploads them.</summary>
    [NonSerialized] internal int version;

    Sprite(string name, int width, int height, byte[] pixels, Vector4 border)
    {
        this.name = name; this.width = width; this.height = height; this.pixels = pixels; this.border = border;
    }

    public static Sprite Create(string name, int width, int height, byte[] rgba, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA.", nameof(rgba));
        return new Sprite(name, width, height, rgba, border);
    }

    /// <summary>A sprite painted by a function of the pixel (x right, y down).</summary>
    public static Sprite Generate(string name, int width, int height, Func<int, int, Color> paint, Vector4 border = default)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = paint(x, y);
                int i = (y * width + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        return Create(name, width, height, px, border);
    }

    /// <summary>Call after changing <see cref="pixels"/> so the picture is uploaded again.</summary>
    public void Apply() => version++;

    public Vector2 size => new(width, height);
}
