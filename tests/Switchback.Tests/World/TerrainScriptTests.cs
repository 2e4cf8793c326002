/*
 * Checks how a terrain piece turns an outline into a mesh, a collider and a renderer. Piece adds
 * the component and fills in its fields; the build happens in the host's next Step, so whatever
 * the piece should see must be set before that. Several tests read vertices and triangles by fixed
 * index, so a change in vertex order breaks them even if the shape stays the same. The last test
 * covers SwapChildUVs, which follows the same pattern of setting up and then stepping.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.WorldTests;

public class TerrainScriptTests
{
    static readonly Rect DefaultBounds = new(-3, -1, 6, 0);

    /// <summary>
    /// Null points leave the component's own outline in place, while an empty array replaces it
    /// with nothing. The optional renderer is added before the script and disabled, so a test can
    /// tell whether the build took it over.
    /// </summary>
    static TerrainScript Piece(Vector2[]? points = null, Rect? bounds = null, bool ceiling = false, int layer = Layers.Default,
        bool existingRenderer = false)
    {
        var go = new GameObject("Piece") { layer = layer };
        if (existingRenderer) go.AddComponent<MeshRenderer>().enabled = false;
        var t = go.AddComponent<TerrainScript>();
        if (points is not null) t.points = points;
        t.bounds = bounds ?? DefaultBounds;
        t.ceiling = ceiling;
        return t;
    }

    static Mesh MeshOf(TerrainScript t) => t.GetComponent<MeshFilter>()!.sharedMesh!;

    /// <summary>
    /// Each point gives 5 vertices and the end cap adds 6. Each of the n - 1 segments takes 18
    /// indices (three quads) and the cap 12 (two quads): for n = 7 that is 41 vertices and 6 * 18 +
    /// 12 = 120 indices. A single point has no segment, so just the cap's 12 remain.
    /// </summary>
    [Theory]
    [InlineData(1, 11, 12)]
    [InlineData(2, 16, 30)]
    [InlineData(7, 41, 120)]
    public void An_outline_of_n_points_gives_5n_plus_6_vertices_and_18n_minus_6_indices(int n, int vertices, int indices)
    {
        using var host = HeadlessHost.CreateTemporary();
        var pts = Enumerable.Range(0, n).Select(i => new Vector2(i, MathF.Sin(i))).ToArray();
        var t = Piece(pts, new Rect(0, -1, n - 1, 2));
        host.Step();
        var mesh = MeshOf(t);
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(vertices, mesh.uv.Length);
        Assert.Equal(indices, mesh.triangles.Length);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, vertices - 1));
    }

    [Fact]
    public void The_default_two_point_outline_builds_rows_end_cap_and_a_collider_dropping_to_the_floor_line()
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = Piece();
        host.Step();
        var mesh = MeshOf(t);
        var v = mesh.vertices;
        var uv = mesh.uv;
        // Point 1 = (3, -1): back and front of the top strip, band, floor (sideHeight 0.8, yMin -11).
        Assert.Equal(new Vector3(3, -0.98f, 1.075f), v[5]);
        Assert.Equal(new Vector3(3, -0.98f, -1.075f), v[6]);
        Assert.Equal(v[6], v[7]);
        // The band drops 0.8 from the outline's -1, not from the strip's slightly raised -0.98.
        Assert.Equal(-1.8f, v[8].Y, 5);
        Assert.Equal(new Vector3(3, -11, -1.075f), v[9]);
        Assert.Equal(new[] { 1f, 0.9f, 0.9f, 0.1f, 0f }, uv.Skip(5).Take(5).Select(u => u.Y));
        Assert.Equal(3f, uv[9].X);

        // The end cap: front copies of rows 2-4 of the last point, back copies with u + 0.25.
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(v[7 + k], v[10 + k]);
            Assert.Equal(new Vector3(v[7 + k].X, v[7 + k].Y, 1.075f), v[13 + k]);
            Assert.Equal(uv[7 + k].X + 0.25f, uv[13 + k].X, 6);
            Assert.Equal(uv[7 + k].Y, uv[13 + k].Y);
        }
        // In order: the top strip (rows 0-1), the band (2-3), the part down to the floor line
        // (3-4), then the cap's two quads. No triangle joins rows 1 and 2, which lie on the same
        // spot.
        Assert.Equal(new[] { 0, 5, 1, 1, 5, 6, 2, 7, 3, 3, 7, 8, 3, 8, 4, 4, 8, 9, 10, 13, 11, 11, 13, 14, 11, 14, 12, 12, 14, 15 }, mesh.triangles);

        var edge = t.GetComponent<EdgeCollider2D>()!;
        // The collider starts on the floor line, follows the outline and drops back, so two
        // outline points give four. It runs at the outline's own -1, 0.02 below the drawn top.
        Assert.Equal(new[] { new Vector2(-3, -11), new Vector2(-3, -1), new Vector2(3, -1), new Vector2(3, -11) }, edge.points);
        Assert.True(edge.usedByEffector);
        Assert.Equal(0f, t.GetComponent<PlatformEffector2D>()!.rotationalOffset);
        Assert.Equal(Layers.Terrain, t.gameObject.layer);
    }

    [Fact]
    public void A_ceiling_winds_every_triangle_the_other_way_and_puts_its_floor_line_above()
    {
        using var host = HeadlessHost.CreateTemporary();
        var floor = Piece();
        var ceiling = Piece(ceiling: true);
        host.Step();
        var f = MeshOf(floor).triangles;
        var c = MeshOf(ceiling).triangles;
        Assert.Equal(16, MeshOf(ceiling).vertexCount);
        Assert.Equal(f.Length, c.Length);
        // Same corners, opposite turn: the ceiling triangle is a rotation of the reversed floor triangle.
        for (int i = 0; i < f.Length; i += 3)
        {
            // Swapping the last two corners flips the winding. For 0, 5, 1 the ceiling may hold 0,
            // 1, 5 or 1, 5, 0 or 5, 0, 1, since the starting corner does not affect which way a
            // triangle faces.
            var reversed = new[] { f[i], f[i + 2], f[i + 1] };
            var rotations = Enumerable.Range(0, 3).Select(k => new[] { reversed[k], reversed[(k + 1) % 3], reversed[(k + 2) % 3] });
            Assert.Contains(rotations, r => r.SequenceEqual(new[] { c[i], c[i + 1], c[i + 2] }));
        }
        // Despite its name, yMin is above the edge here: ten units up from -1 gives 9, where the
        // floor piece goes ten down to -11.
        Assert.Equal(9f, ceiling.yMin);
        Assert.Equal(9f, MeshOf(ceiling).vertices[4].Y);
        Assert.Equal(-1f + 0.8f, MeshOf(ceiling).vertices[3].Y, 5);   // the band hangs above the edge
        Assert.Equal(new Vector2(-3, 9), ceiling.GetComponent<EdgeCollider2D>()!.points[0]);
        Assert.Equal(180f, ceiling.GetComponent<PlatformEffector2D>()!.rotationalOffset);
    }

    [Theory]
    [InlineData(-3f, 6f)]    // ordinary rectangle: x is the left edge
    [InlineData(3f, -6f)]    // negative width: x is the right edge
    public void The_first_collider_point_is_always_at_the_lesser_x_edge(float x, float width)
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = Piece(bounds: new Rect(x, -1, width, 0));
        host.Step();
        var pts = t.GetComponent<EdgeCollider2D>()!.points;
        // Both rectangles span -3 to 3: with the negative width the other edge is 3 - 6 = -3. The
        // points must run left to right either way.
        Assert.Equal(-3f, pts[0].X);
        Assert.Equal(3f, pts[^1].X);
    }

    [Fact]
    public void A_piece_on_another_layer_keeps_it_and_existing_parts_are_reused()
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = Piece(layer: Layers.InteractiveObject, existingRenderer: true);
        var effector = t.gameObject.AddComponent<PlatformEffector2D>();
        // 45 differs from the 0 and 180 that pieces give the effectors they add themselves, so an
        // overwrite would show.
        effector.rotationalOffset = 45f;
        var fresh = Piece();
        host.Step();
        Assert.Equal(Layers.InteractiveObject, t.gameObject.layer);
        var r = t.GetComponent<MeshRenderer>()!;
        Assert.True(r.enabled);
        Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode);
        Assert.True(r.receiveShadows);
        Assert.Single(t.GetComponents<PlatformEffector2D>());
        Assert.Equal(45f, effector.rotationalOffset);
        // A renderer the piece adds itself keeps the engine's defaults.
        Assert.Equal(ShadowCastingMode.On, fresh.GetComponent<MeshRenderer>()!.shadowCastingMode);
    }

    [Fact]
    public void The_vehicle_side_of_the_collider_holds_a_falling_body_and_setup_again_replaces_the_mesh()
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = Piece(new[] { new Vector2(-10, 0), new Vector2(10, 0) }, new Rect(-10, 0, 20, 0));
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 2, 0);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        host.RunFrames(120);
        // The ball's radius is 0.5 and the ground is at 0, so its centre comes to rest near 0.5;
        // falling through would leave it below zero.
        Assert.InRange(ball.transform.position.Y, 0.4f, 0.6f);

        var before = MeshOf(t);
        t.points = new[] { new Vector2(-10, 0), new Vector2(0, 1), new Vector2(10, 0) };
        t.Setup(false);
        Assert.NotSame(before, MeshOf(t));
        Assert.Equal(21, MeshOf(t).vertexCount);
        Assert.Equal(4, t.GetComponent<EdgeCollider2D>()!.pointCount);   // collider untouched without createCollider
    }

    [Fact]
    public void A_piece_without_outline_points_is_reported_and_builds_nothing()
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = Piece(Array.Empty<Vector2>());
        host.Step();
        // The build gives up before adding a mesh filter or collider, so an empty outline costs a
        // warning and not an exception.
        Assert.True(host.log.Contains("has no outline points", LogLevel.Warning));
        Assert.Null(t.GetComponent<MeshFilter>());
        Assert.Null(t.GetComponent<EdgeCollider2D>());
    }

    [Fact]
    public void Swap_child_uvs_puts_the_second_set_first_on_each_child_mesh()
    {
        using var host = HeadlessHost.CreateTemporary();
        var root = new GameObject("Deco");
        var child = new GameObject("Rock");
        child.transform.SetParent(root.transform, false);
        var shared = Primitives.Cube(Vector3.One);
        var second = Enumerable.Range(0, shared.vertexCount).Select(i => new Vector2(i, 0.5f)).ToArray();
        shared.uv2 = second;
        child.AddComponent<MeshFilter>().sharedMesh = shared;
        // The script sits on the parent and reaches the mesh through the hierarchy, so the child
        // has to be attached before Step.
        root.AddComponent<SwapChildUVs>();
        host.Step();
        Assert.Equal(second, child.GetComponent<MeshFilter>()!.sharedMesh!.uv);
        Assert.NotEqual(second, shared.uv);   // the child's own copy, not the shared mesh
    }
}
