/*
 * Builds a track piece's collider and mesh from the outline in points when the piece starts, or
 * again whenever Setup is called. Setup first derives the depth, band height, floor line and
 * winding, which the helper methods read from fields rather than receive as arguments. The
 * collider comes next, if asked for, then one column of five vertices per outline point, with
 * three quads joining neighbouring columns. The end cap goes last because it copies the final
 * column. The finished mesh replaces the one from the previous build, which this component owns
 * and destroys.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// One piece of track: turns its outline into the edge collider the wheels roll on and a mesh with a
/// top strip receding into the screen, a band under the edge and a fill down to a floor line. A ceiling
/// mirrors all of that vertically and winds the mesh the other way.
/// </summary>
public class TerrainScript : Behaviour
{
    /// <summary>
    /// Vertices in one column. Quad spells out the stride as + 5 and + 6, and the 18 indices per
    /// step assume three quads, so this cannot change alone.
    /// </summary>
    public const int rowCount = 5;
    public const int topRowCount = 2;
    public const float renderMinimalHeight = 10.0f;
    public const float gizmoMinimalHeight = 4.0f;

    public PhysicsMaterial2D? material;
    public Material?[]? materials;
    public float width = 2.15f;
    /// <summary>
    /// Setup overwrites this from width, as it does sideHeight, ceilingIndex and yMin from their
    /// own inputs.
    /// </summary>
    public float halfWidth;
    public float upperEdge = 0.9f;
    public float lowerEdge = 0.1f;
    public Vector2 textureScale = new(1, 1);
    public float minHeight;
    public float surfaceOffset = 0.02f;
    public bool ceiling;
    public int ceilingIndex;
    public float sideHeight;
    public float minSideHeight;
    public float yMin;
    public Vector3[] controlVertices = { new(-3, -1, 0), new(3, -1, 0) };
    public Vector3[] tangentVertices = { new(-2, -1, 0), new(2, -1, 0) };
    /// <summary>
    /// Expected to run from left to right: the winding in Quad turns the top strip's front upwards
    /// only while x rises.
    /// </summary>
    public Vector2[] points = { new(-3, -1), new(3, -1) };
    public Rect bounds;
    public bool preview;

    /// <summary>The mesh the last build made, released when a rebuild replaces it.</summary>
    [NonSerialized] Mesh? builtMesh;

    protected override void Awake()
    {
        // Pieces authored on the default layer become ground; a piece put on a layer on purpose keeps it.
        if (gameObject.layer == Layers.Default) gameObject.layer = Layers.Terrain;
    }

    protected override void Start() => Setup(true);

    /// <summary>
    /// Pass false to rebuild the mesh and leave the collider and effector as they are.
    /// </summary>
    public void Setup(bool createCollider)
    {
        halfWidth = width * 0.5f;
        // The band's height matches its share of the texture: (0.9 - 0.1) * 1 gives 0.8 units with
        // the default values.
        sideHeight = (upperEdge - lowerEdge) * textureScale.Y;
        if (ceiling)
        {
            // The vertex code subtracts sideHeight, so a negative value puts the band above the
            // outline.
            sideHeight = -sideHeight;
            ceilingIndex = 1;
            yMin = bounds.y + renderMinimalHeight;
        }
        else
        {
            ceilingIndex = 0;
            yMin = bounds.y - renderMinimalHeight;
        }

        int n = points?.Length ?? 0;
        if (n == 0)
        {
            // Nothing to build from; leave whatever the piece had rather than fail the level.
            Debug.LogWarning($"Terrain '{gameObject.name}' has no outline points.");
            return;
        }
        if (createCollider) SetupCollider(n);

        // The 6 extra vertices belong to the end cap. The indices are 18 for each of the n - 1
        // steps plus 12 for the cap, so two points need 16 vertices and 30 indices.
        var vertices = new Vector3[rowCount * n + 6];
        var uvs = new Vector2[rowCount * n + 6];
        var triangles = new int[18 * n - 6];
        SetMeshVertices(vertices, 0);
        SetMeshUVs(uvs, 0);
        // Column 0 is already written, so each pass adds column i and joins it to column i - 1. A
        // single point skips the loop and yields only the cap.
        for (int i = 1; i < n; i++)
        {
            SetMeshVertices(vertices, i);
            SetMeshUVs(uvs, i);
            SetMeshTriangles(triangles, i - 1);
        }
        SetEndCap(vertices, uvs, triangles, n);

        var mesh = new Mesh { name = gameObject.name + " terrain" };
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.uv = uvs;
        mesh.RecalculateNormals();

        var meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer is null) meshRenderer = gameObject.AddComponent<MeshRenderer>();
        else
        {
            meshRenderer.enabled = true;
            meshRenderer.shadowCastingMode = ShadowCastingMode.Off;
            meshRenderer.receiveShadows = true;
        }
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer.sharedMaterials = materials ?? Array.Empty<Material?>();
        filter.sharedMesh = mesh;
        // The old mesh goes only after the filter has been given the new one, so the filter is not
        // left pointing at a destroyed mesh.
        if (builtMesh is not null) Destroy(builtMesh);
        builtMesh = mesh;
    }

    protected override void OnDestroy()
    {
        if (builtMesh is not null) Destroy(builtMesh);
        builtMesh = null;
    }

    void SetupCollider(int n)
    {
        // The lesser x edge is always on the left, whatever the sign of the stored width.
        float left = bounds.width > 0 ? bounds.xMin : bounds.xMax;
        float right = bounds.width > 0 ? bounds.xMax : bounds.xMin;
        // Two extra points take the ends to the floor line, so the edge also covers both sides of
        // the piece. yMin must already be set.
        var outline = new Vector2[n + 2];
        outline[0] = new Vector2(left, yMin);
        for (int i = 0; i < n; i++) outline[i + 1] = points![i];
        outline[n + 1] = new Vector2(right, yMin);

        var edge = GetComponent<EdgeCollider2D>() ?? gameObject.AddComponent<EdgeCollider2D>();
        edge.sharedMaterial = material;
        edge.points = outline;
        edge.usedByEffector = true;

        // An effector already on the piece keeps its own settings; the half turn for a ceiling
        // applies only to one added here.
        if (GetComponent<PlatformEffector2D>() is null)
        {
            var effector = gameObject.AddComponent<PlatformEffector2D>();
            if (ceiling) effector.rotationalOffset = 180f;
        }
    }

    /// <summary>
    /// Fills a column from back to front and then down. Rows 1 and 2 share a position so that the
    /// strip and the band get separate normals at the edge. With default sizes, a point at y = -1
    /// gives -0.98 for the top rows and -1.8 under the band.
    /// </summary>
    public void SetMeshVertices(Vector3[] vertices, int position)
    {
        var p = points[position];
        float top = p.Y + surfaceOffset;
        int b = rowCount * position;
        vertices[b] = new Vector3(p.X, top, halfWidth);
        vertices[b + 1] = new Vector3(p.X, top, -halfWidth);
        vertices[b + 2] = new Vector3(p.X, top, -halfWidth);
        vertices[b + 3] = new Vector3(p.X, p.Y - sideHeight, -halfWidth);
        vertices[b + 4] = new Vector3(p.X, yMin, -halfWidth);
    }

    public void SetMeshUVs(Vector2[] uvs, int position)
    {
        // u follows x and not the length along the slope, so the texture stretches on steep parts.
        float u = points[position].X * textureScale.X;
        int b = rowCount * position;
        uvs[b] = new Vector2(u, 1);
        uvs[b + 1] = new Vector2(u, upperEdge);
        uvs[b + 2] = new Vector2(u, upperEdge);
        uvs[b + 3] = new Vector2(u, lowerEdge);
        uvs[b + 4] = new Vector2(u, 0);
    }

    /// <summary>
    /// Joins column position to the next one, so the last valid position is n - 2.
    /// </summary>
    public void SetMeshTriangles(int[] triangles, int position)
    {
        int slot = 18 * position;
        int first = rowCount * position;
        // Top strip (rows 0-1), band (rows 2-3), fill (rows 3-4).
        slot = Quad(triangles, slot, first);
        slot = Quad(triangles, slot, first + 2);
        Quad(triangles, slot, first + 3);
    }

    int Quad(int[] triangles, int slot, int a)
    {
        // Both branches cover the same four corners; the second reverses the order so that the
        // faces of a ceiling point the other way.
        if (ceilingIndex == 0)
        {
            triangles[slot] = a; triangles[slot + 1] = a + 5; triangles[slot + 2] = a + 1;
            triangles[slot + 3] = a + 1; triangles[slot + 4] = a + 5; triangles[slot + 5] = a + 6;
        }
        else
        {
            triangles[slot] = a; triangles[slot + 1] = a + 1; triangles[slot + 2] = a + 5;
            triangles[slot + 3] = a + 5; triangles[slot + 4] = a + 1; triangles[slot + 5] = a + 6;
        }
        return slot + 6;
    }

    /// <summary>Closes the right end of the piece with a face across the depth; the left end stays open.</summary>
    public void SetEndCap(Vector3[] vertices, Vector2[] uvs, int[] triangles, int position)
    {
        int n = position;
        int m = rowCount * n;
        // Rows 2 to 4 of the last column are copied to the front and again to the back, which
        // gives the cap its own normals. The back copies shift u by 0.25 to spread the texture
        // across the depth.
        for (int k = 0; k < 3; k++)
        {
            var v = vertices[m - 3 + k];
            var uv = uvs[m - 3 + k];
            vertices[m + k] = new Vector3(v.X, v.Y, -halfWidth);
            uvs[m + k] = uv;
            vertices[m + 3 + k] = new Vector3(v.X, v.Y, halfWidth);
            uvs[m + 3 + k] = new Vector2(uv.X + 0.25f, uv.Y);
        }
        // The cap's 12 indices follow those of the n - 1 steps: one quad for the band and one for
        // the fill.
        int slot = 18 * (n - 1);
        for (int part = 0; part < 2; part++)
        {
            int M = m + part;
            if (ceilingIndex == 0)
            {
                triangles[slot] = M; triangles[slot + 1] = M + 3; triangles[slot + 2] = M + 1;
                triangles[slot + 3] = M + 1; triangles[slot + 4] = M + 3; triangles[slot + 5] = M + 4;
            }
            else
            {
                triangles[slot] = M; triangles[slot + 1] = M + 1; triangles[slot + 2] = M + 3;
                triangles[slot + 3] = M + 3; triangles[slot + 4] = M + 1; triangles[slot + 5] = M + 4;
            }
            slot += 6;
        }
    }
}
