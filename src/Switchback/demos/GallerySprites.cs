/*
 * Computes small textures pixel by pixel and wraps them, apart from the checker texture, as
 * centred sprites. Each public method hands Paint a function from pixel to colour, with y counted
 * from the top. The shapes test the pixel's centre, hence the added 0.5: the panel and check mark
 * turn a signed distance into soft alpha through Coverage, while the star asks Inside and gets a
 * hard edge.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Demos;

/// <summary>Interface pictures painted in code for the gallery: a rounded nine-slice panel, a check mark, a star and a checker texture.</summary>
public static class GallerySprites
{
    static Texture2D Paint(int w, int h, Func<int, int, Color> paint)
    {
        var tex = new Texture2D(w, h);
        // Rows from the bottom, as textures store them; paint with y from the top.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, h - 1 - y, paint(x, y));
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Here d is a signed distance in pixels, negative inside: -0.5 gives 1, 0 gives 0.5 and 0.5
    /// gives 0.
    /// </summary>
    static float Coverage(float d) => Math.Clamp(0.5f - d, 0, 1);

    /// <summary>White rounded rectangle with a soft dark rim; tinted by the image colour.</summary>
    public static Sprite RoundedPanel(int radius = 12)
    {
        int size = radius * 2 + 8;
        var tex = Paint(size, size, (x, y) =>
        {
            // With radius 12 the size is 32 and the centre is clamped to 12..20, so only corner
            // pixels measure a diagonal distance.
            float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - radius;
            float a = Coverage(d);
            float rim = d > -2.5f ? 0.75f : 1f;
            return new Color(rim, rim, rim, a);
        });
        var s = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 1);
        // At radius 12 each border is 14 of 32 pixels, which keeps corners and rim unstretched and
        // leaves 4 to stretch.
        s.border = new Vector4(radius + 2, radius + 2, radius + 2, radius + 2);
        return s;
    }

    public static Sprite Check()
    {
        const int n = 32;
        var tex = Paint(n, n, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = MathF.Min(Segment(p, new(6, 17), new(13, 24)), Segment(p, new(13, 24), new(26, 8))) - 3f;
            return new Color(1, 1, 1, Coverage(d));
        });
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 1);
    }

    public static Sprite Star()
    {
        const int n = 48;
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Since y runs down, starting at -90 degrees points the first tip up.
            float ang = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 22 : 9;
            pts[i] = new Vector2(n / 2f + r * MathF.Cos(ang), n / 2f + r * MathF.Sin(ang));
        }
        var tex = Paint(n, n, (x, y) => new Color(1, 1, 1, Inside(pts, new Vector2(x + 0.5f, y + 0.5f)) ? 1 : 0));
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 1);
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        // Even-odd rule: each edge crossed to the right of p flips the result. The first test
        // rules out horizontal edges, so the division is never by zero.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    public static Texture2D Checker(Color a, Color b, int size = 64, int cells = 8) =>
        Paint(size, size, (x, y) => ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point between the ends, which rounds the stroke's tips; a
        // and b must differ.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
