using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The forest world's ground, scenery and finish line: a terrain piece template with its strip texture
/// and grip, pine trees, two parallax hill layers, a start sign and a chequered finish arch.
/// </summary>
public static class ForestTemplates
{
    public const string TerrainPath = "Terrain/Templates/Forest";
    public const string PinePath = "Scenery/Templates/Pine";
    public const string RockPath = "Scenery/Templates/Rock";
    public const string BackgroundPath = "Scenery/Templates/ForestBackground";
    public const string FinishLinePath = "Scenery/Templates/FinishLine";
    public const string StartSignPath = "Scenery/Templates/StartSign";

    public static readonly Color Grass = new(0.36f, 0.74f, 0.24f);
    public static readonly Color GrassDark = new(0.24f, 0.55f, 0.2f);
    public static readonly Color Soil = new(0.55f, 0.36f, 0.2f);
    public static readonly Color SoilDark = new(0.38f, 0.24f, 0.14f);
    public static readonly Color SkyTop = new(0.3f, 0.58f, 0.95f);
    public static readonly Color SkyHorizon = new(0.82f, 0.92f, 0.98f);
    public static readonly Color Dust = new(0.6f, 0.45f, 0.3f);

    /// <summary>Grip of the forest ground.</summary>
    public const float GroundFriction = 0.9f;

    static Material Lit(Color c) => new(Shader.Find("Standard")!) { color = c };

    /// <summary>The strip texture in three zones by v: dark soil fill, a band with a grass lip over soil, grass on top.</summary>
    public static Texture2D GroundTexture(float lowerEdge = 0.1f, float upperEdge = 0.9f)
    {
        const int w = 64, h = 128;
        var tex = new Texture2D(w, h) { name = "ForestGround" };
        var rnd = new System.Random(11);
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float n = (float)rnd.NextDouble() * 0.06f;
                Color c;
                if (v >= upperEdge) c = Shade(Grass, n);
                else if (v >= lowerEdge)
                {
                    float band = (v - lowerEdge) / (upperEdge - lowerEdge);   // 0 at the bottom of the band, 1 at the edge
                    // A wavy grass lip hangs over the soil face.
                    float lip = 0.72f + 0.08f * MathF.Sin(x * MathF.Tau / w * 3) + 0.04f * MathF.Sin(x * MathF.Tau / w * 7);
                    if (band > lip) c = Shade(GrassDark, n);
                    // The last rows meet the fill, which is stretched tall: no grain there to streak down.
                    else if (band < 0.12f) c = SoilDark;
                    else
                    {
                        c = Color.Lerp(SoilDark, Soil, (band - 0.12f) / (lip - 0.12f));
                        if (rnd.NextDouble() < 0.025) c = new Color(0.62f, 0.58f, 0.52f);   // pebbles
                        c = Shade(c, n);
                    }
                }
                // The fill is stretched over many units: one smooth colour, no grain to streak.
                else c = Color.Lerp(new Color(0.3f, 0.19f, 0.11f), SoilDark, v / lowerEdge);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    static Color Shade(Color c, float n) => new(Math.Min(1, c.r + n), Math.Min(1, c.g + n), Math.Min(1, c.b + n), 1);

    [Template(TerrainPath)]
    public static GameObject Terrain()
    {
        var go = new GameObject("ForestTerrain") { layer = Layers.Terrain };
        var material = new Material(Shader.Find("Standard")!) { name = "ForestGround", mainTexture = GroundTexture() };
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var t = go.AddComponent<TerrainScript>();
        t.materials = new Material?[] { material };
        t.material = new PhysicsMaterial2D("ForestGround", GroundFriction, 0);
        t.textureScale = new Vector2(0.25f, 1);
        return go;
    }

    [Template(PinePath)]
    public static GameObject Pine()
    {
        var go = new GameObject("Pine");
        var trunk = new LowPolyMesh();
        trunk.Cone(Vector3.Zero, 0.22f, 2.2f, 5);
        Part(go, "Trunk", trunk.Build("PineTrunk"), Lit(new Color(0.45f, 0.28f, 0.15f)));
        var crown = new LowPolyMesh();
        crown.Cone(new Vector3(0, 0.9f, 0), 1.4f, 2.2f, 6);
        crown.Cone(new Vector3(0, 1.9f, 0), 1.1f, 1.9f, 6, 0.5f);
        crown.Cone(new Vector3(0, 2.8f, 0), 0.75f, 1.6f, 6);
        Part(go, "Crown", crown.Build("PineCrown"), Lit(new Color(0.13f, 0.5f, 0.24f)));
        return go;
    }

    /// <summary>A squat grey boulder with a smaller one leaning on it.</summary>
    [Template(RockPath)]
    public static GameObject Rock()
    {
        var go = new GameObject("Rock");
        var stone = new LowPolyMesh();
        stone.Cone(Vector3.Zero, 0.9f, 1.2f, 5);
        stone.Cone(new Vector3(0.75f, 0, -0.2f), 0.55f, 0.7f, 4);
        Part(go, "Stone", stone.Build("Rock"), Lit(new Color(0.52f, 0.52f, 0.5f)));
        return go;
    }

    static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        if (at is Vector3 p) go.transform.localPosition = p;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.shadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    /// <summary>Rolling hills: a few sines, deterministic per seed.</summary>
    static List<Vector2> Ridge(float from, float to, float step, float baseY, float height, float seed)
    {
        var list = new List<Vector2>();
        for (float x = from; x <= to + 0.001f; x += step)
        {
            float y = baseY + height * (0.55f + 0.3f * MathF.Sin(x * 0.021f + seed) + 0.15f * MathF.Sin(x * 0.067f + seed * 2.3f));
            list.Add(new Vector2(x, y));
        }
        return list;
    }

    /// <summary>
    /// Two hill layers behind the track; the holder follows the camera and the layers slide back against
    /// its travel (near 0.3, far 0.1 of it).
    /// </summary>
    [Template(BackgroundPath)]
    public static GameObject Background()
    {
        var go = new GameObject("ForestBackground");
        var near = new GameObject("Near");
        near.transform.SetParent(go.transform, false);
        var far = new GameObject("Far");
        far.transform.SetParent(go.transform, false);

        var nearMesh = new LowPolyMesh();
        nearMesh.Silhouette(Ridge(-120, 320, 6, -9, 9, 0.7f), -60, 0);
        Part(near, "Hills", nearMesh.Build("NearHills"), new Material(Shader.Find("Unlit/Color")!) { color = new Color(0.36f, 0.64f, 0.36f) }, new Vector3(0, 0, 70));
        var farMesh = new LowPolyMesh();
        farMesh.Silhouette(Ridge(-200, 260, 10, -6, 16, 2.1f), -90, 0);
        Part(far, "Hills", farMesh.Build("FarHills"), new Material(Shader.Find("Unlit/Color")!) { color = new Color(0.6f, 0.78f, 0.7f) }, new Vector3(0, 0, 150));

        var parallax = go.AddComponent<ParallaxBackground>();
        parallax.bg1 = near.transform;
        parallax.bg2 = far.transform;
        return go;
    }

    /// <summary>A chequered banner between two posts, wide enough to drive under.</summary>
    [Template(FinishLinePath)]
    public static GameObject FinishLine()
    {
        var go = new GameObject("FinishLine");
        var post = Lit(new Color(0.95f, 0.95f, 0.95f));
        var red = Lit(new Color(0.9f, 0.15f, 0.12f));
        Part(go, "BackPost", Primitives.Cube(new Vector3(0.25f, 4f, 0.25f)), red, new Vector3(0, 2f, 1.6f));
        Part(go, "FrontPost", Primitives.Cube(new Vector3(0.25f, 4f, 0.25f)), red, new Vector3(0, 2f, -1.6f));
        var black = Lit(new Color(0.08f, 0.08f, 0.1f));
        const int cells = 8;
        for (int i = 0; i < cells; i++)
            for (int row = 0; row < 2; row++)
            {
                float z = -1.6f + (i + 0.5f) * 3.2f / cells;
                Part(go, $"Cell {i} {row}", Primitives.Cube(new Vector3(0.12f, 0.4f, 3.2f / cells)), (i + row) % 2 == 0 ? post : black,
                    new Vector3(0, 3.6f - row * 0.4f, z));
            }
        // A flat chequered flag on the camera side, so the line reads from the side view.
        for (int i = 0; i < 4; i++)
            for (int row = 0; row < 3; row++)
                Part(go, $"Flag {i} {row}", Primitives.Cube(new Vector3(0.3f, 0.3f, 0.05f)), (i + row) % 2 == 0 ? post : black,
                    new Vector3(0.27f + i * 0.3f, 3.85f - row * 0.3f, -1.72f));
        return go;
    }

    /// <summary>A wooden sign on a post at the start.</summary>
    [Template(StartSignPath)]
    public static GameObject StartSign()
    {
        var go = new GameObject("StartSign");
        var wood = Lit(new Color(0.6f, 0.4f, 0.22f));
        Part(go, "Post", Primitives.Cube(new Vector3(0.18f, 2.2f, 0.18f)), wood, new Vector3(0, 1.1f, 0));
        Part(go, "Board", Primitives.Cube(new Vector3(1.6f, 0.8f, 0.1f)), Lit(new Color(0.98f, 0.82f, 0.2f)), new Vector3(0, 2.1f, -0.12f));
        Part(go, "Arrow", Primitives.Cube(new Vector3(0.9f, 0.18f, 0.05f)), Lit(new Color(0.15f, 0.15f, 0.15f)), new Vector3(0, 2.1f, -0.2f));
        return go;
    }
}
