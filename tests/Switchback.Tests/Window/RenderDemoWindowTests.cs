using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Window;

public class RenderDemoWindowTests
{
    /// <summary>Screen positions of demo objects, from the same scene built headless at the window's size.</summary>
    static Dictionary<string, Vector2> KnownPlaces()
    {
        using var host = HeadlessHost.CreateTemporary();
        SceneManager.LoadScene(RenderDemoScene.Name);
        host.Step();
        var cam = Camera.main!;
        Vector2 At(Vector3 world) { var s = cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
        var post = GameObject.Find("Post")!.transform.position;
        var ghost = GameObject.Find("Ghost")!.transform.position;
        var sparks = GameObject.Find("Sparks")!.transform.position;
        // Where the light's ray through the sign board's centre meets the ground, and a sunny spot 2 units to its left.
        var sun = GameObject.Find("Sun")!.transform.forward;
        var board = GameObject.Find("Sign")!.transform.position;
        float t = (board.Y - RenderDemoScene.GroundHeight(board.X + sun.X * 2f)) / -sun.Y;
        var shadowed = board + sun * t;
        shadowed.Y = RenderDemoScene.GroundHeight(shadowed.X);
        var lit = new Vector3(shadowed.X - 2f, RenderDemoScene.GroundHeight(shadowed.X - 2f), shadowed.Z);
        return new()
        {
            // The post's top rises above the ghost box; its middle is behind the box.
            ["post above ghost"] = At(post + new Vector3(0, 1.0f, -0.4f)),
            ["post behind ghost"] = At(new Vector3(post.X, ghost.Y, ghost.Z - 0.3f)),
            ["terrain front"] = At(new Vector3(-8, -3.5f, -1.075f)),
            ["sparks"] = At(sparks + new Vector3(0, 1.2f, 0)),
            ["sign shadow"] = At(shadowed),
            ["lit ground"] = At(lit),
        };
    }

    static bool Near((byte r, byte g, byte b) p, Color c, int tolerance) =>
        Math.Abs(p.r - c.R8) <= tolerance && Math.Abs(p.g - c.G8) <= tolerance && Math.Abs(p.b - c.B8) <= tolerance;

    /// <summary>
    /// For each column, finds the first sharp change below the sky and checks whether a pixel next to
    /// it lies a fifth to four fifths of the way from the sky's colour above to the ground's below.
    /// </summary>
    static (int columns, int smoothed) SkylineColumns((int width, int height, byte[] rgba) png, int x0, int x1)
    {
        int columns = 0, smoothed = 0;
        for (int x = x0; x < x1; x++)
        {
            int y = 300;
            for (; y < png.height - 4; y++)
            {
                var a = WindowRun.Pixel(png, x, y - 1);
                var b = WindowRun.Pixel(png, x, y);
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 60) break;
            }
            if (y >= png.height - 4) continue;
            var sky = WindowRun.Pixel(png, x, y - 4);
            var ground = WindowRun.Pixel(png, x, y + 4);
            float dr = ground.r - sky.r, dg = ground.g - sky.g, db = ground.b - sky.b;
            float n2 = dr * dr + dg * dg + db * db;
            if (n2 < 2000) continue;
            columns++;
            for (int yy = y - 2; yy <= y + 2; yy++)
            {
                var p = WindowRun.Pixel(png, x, yy);
                float t = ((p.r - sky.r) * dr + (p.g - sky.g) * dg + (p.b - sky.b) * db) / n2;
                if (t >= 0.2f && t <= 0.8f) { smoothed++; break; }
            }
        }
        return (columns, smoothed);
    }

    [Fact]
    public void Render_demo_draws_sky_lit_terrain_a_translucent_ghost_particles_and_the_preview_with_smoothed_edges()
    {
        var places = KnownPlaces();
        var r = WindowRun.Screenshot("render-demo", "--scene", RenderDemoScene.Name, "--frames", "45");
        Assert.True(r.exitCode == 0, r.output);
        var png = WindowRun.ReadPng(r.screenshot);
        Assert.Equal((1280, 720), (png.width, png.height));
        (byte r, byte g, byte b) At(string name)
        {
            var p = places[name];
            Assert.True(p.X >= 0 && p.X < png.width && p.Y >= 0 && p.Y < png.height, $"{name} is off screen at {p}");
            return WindowRun.Pixel(png, (int)p.X, (int)p.Y);
        }

        // Sky gradient: blue at the top, paler lower down.
        var top = WindowRun.Pixel(png, 100, 10);
        var lower = WindowRun.Pixel(png, 100, 300);
        Assert.True(Near(top, RenderDemoScene.SkyTop, 30), $"sky top {top}");
        Assert.True(lower.r > top.r + 20 && lower.b >= 200, $"sky lower {lower}");

        // Lit, textured terrain: the earth texture of the front face, shaded.
        var earth = At("terrain front");
        Assert.True(earth.r > earth.g && earth.g > earth.b && earth.r < 200, $"terrain {earth}");

        // The opaque red post, and the same post seen through the half-transparent pale ghost box.
        var red = At("post above ghost");
        var blended = At("post behind ghost");
        Assert.True(red.r > 120 && red.g < 50 && red.b < 50, $"post {red}");
        Assert.True(blended.r > 120 && blended.g > red.g + 50 && blended.b > red.b + 50, $"ghost over post {blended}");

        // The sign board's real-time shadow on the grass of the terrain strip.
        var shade = At("sign shadow");
        var sunny = At("lit ground");
        Assert.True(sunny.g > sunny.r && sunny.g > sunny.b, $"lit grass {sunny}");
        Assert.True(shade.g < sunny.g * 0.8, $"grass in the sign's shadow {shade} is not darker than lit grass {sunny}");

        // Warm particles around the fountain.
        var sparks = places["sparks"];
        int warm = 0;
        for (int y = (int)sparks.Y - 80; y < sparks.Y + 80; y++)
            for (int x = (int)sparks.X - 80; x < sparks.X + 80; x++)
            {
                var p = WindowRun.Pixel(png, x, y);
                if (p.r > 200 && p.g > 90 && p.b < 150 && p.r > p.b + 80) warm++;
            }
        Assert.True(warm > 50, $"only {warm} warm pixels around the fountain");

        // The terrain's sloping skyline is smoothed: where it steps from one row to the next, pixels lie
        // between sky and grass. Drawn without smoothing, every pixel there is one or the other.
        var (columns, smoothed) = SkylineColumns(png, 200, 340);
        Assert.True(columns > 100, $"the skyline was found in only {columns} columns");
        Assert.True(smoothed * 4 >= columns, $"only {smoothed} of {columns} skyline columns have a pixel between sky and grass");

        // The render-texture preview: its background in a corner, the crate somewhere inside.
        var vp = RenderDemoScene.PreviewViewport;
        int px0 = (int)(vp.x * 1280), py0 = (int)(vp.y * 720), pw = (int)(vp.width * 1280), ph = (int)(vp.height * 720);
        var corner = WindowRun.Pixel(png, px0 + pw - 12, py0 + 12);
        Assert.True(Near(corner, RenderDemoScene.PreviewBackground, 12), $"preview corner {corner}");
        var colours = new HashSet<int>();
        int orange = 0;
        for (int y = py0 + 4; y < py0 + ph - 4; y += 2)
            for (int x = px0 + 4; x < px0 + pw - 4; x += 2)
            {
                var p = WindowRun.Pixel(png, x, y);
                colours.Add(p.r << 16 | p.g << 8 | p.b);
                if (p.r > 180 && p.g > 80 && p.g < 220 && p.b < 100) orange++;
            }
        Assert.True(colours.Count > 40, $"the preview is (nearly) flat: {colours.Count} colours");
        Assert.True(orange > 100, $"the crate is missing from the preview ({orange} orange pixels)");
    }
}
