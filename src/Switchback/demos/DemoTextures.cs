using Switchback.Engine;

namespace Switchback;

/// <summary>Textures the demo scenes make at start-up, the way the game generates its art.</summary>
public static class DemoTextures
{
    /// <summary>A terrain strip texture in three zones by v: earth fill, a darker band, grass on top.</summary>
    public static Texture2D Terrain(float lowerEdge = 0.1f, float upperEdge = 0.9f)
    {
        const int w = 64, h = 64;
        var tex = new Texture2D(w, h) { name = "Terrain" };
        var rnd = new System.Random(7);
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float n = (float)rnd.NextDouble() * 0.08f;
                Color c = v < lowerEdge ? new Color(0.45f + n, 0.3f + n, 0.18f)
                    : v < upperEdge ? new Color(0.36f + n, 0.24f + n, 0.14f)
                    : new Color(0.3f + n, 0.72f + n, 0.25f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    public static Texture2D Checker(Color a, Color b, int cells = 4, int size = 64)
    {
        var tex = new Texture2D(size, size) { name = "Checker", filterMode = FilterMode.Point };
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        tex.Apply();
        return tex;
    }
}
