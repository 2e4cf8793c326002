/*
 * Checks when a renderer counts as visible and whether its world bounds keep up with changes. Each
 * test steps the host, then reads isVisible, the bounds or the events noted by a small behaviour
 * on the same object. Visibility is settled during a frame, so a step has to follow a change
 * before it is read, whereas bounds can be read at once.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// Notes the callbacks in order, so a repeated or missing one shows up in the list. It has to
    /// sit on the renderer's own object to hear them.
    /// </summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<string> events = new();
        protected internal override void OnBecameVisible() => events.Add("visible");
        protected internal override void OnBecameInvisible() => events.Add("invisible");
    }

    [Fact]
    public void Behaviours_hear_once_when_their_renderer_enters_and_leaves_every_view()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(Vector3.Zero);
        var box = RenderFixture.Box("box", new Vector3(0, 0, 10), new Material(Shader.Find("Standard")!));
        var w = box.gameObject.AddComponent<Watcher>();

        // Three visible frames must give one event: the callback marks the change, not each frame.
        host.RunFrames(3);
        Assert.Equal(new[] { "visible" }, w.events);
        Assert.True(box.isVisible);

        box.transform.position = new Vector3(0, 0, -10); // behind the camera
        host.RunFrames(3);
        Assert.Equal(new[] { "visible", "invisible" }, w.events);
        Assert.False(box.isVisible);

        box.transform.position = new Vector3(0, 0, 10);
        host.Step();
        box.enabled = false; // a disabled renderer is seen by no camera
        host.Step();
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, w.events);
    }

    [Fact]
    public void A_renderer_seen_only_by_a_second_camera_still_counts_as_visible()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(Vector3.Zero);
        // At depth 10 the first camera sees only about 10 units to either side, so a box at x 100
        // is in view of this one alone.
        var side = RenderFixture.Camera(new Vector3(100, 0, 0));
        var box = RenderFixture.Box("box", new Vector3(100, 0, 10), new Material(Shader.Find("Standard")!));
        host.Step();
        Assert.True(box.isVisible);
        side.enabled = false;
        host.Step();
        Assert.False(box.isVisible);
    }

    [Fact]
    public void The_world_box_follows_a_moved_parent_new_vertices_a_new_bounds_and_a_swapped_mesh()
    {
        using var host = RenderFixture.Host();
        RenderFixture.Camera(Vector3.Zero);
        var parent = new GameObject("parent");
        var box = RenderFixture.Box("box", new Vector3(0, 0, 10), new Material(Shader.Find("Standard")!));
        // The second argument keeps the world position, so the box stays at z 10 under a parent at
        // the origin.
        box.transform.SetParent(parent.transform, true);
        var mesh = box.GetComponent<MeshFilter>()!.sharedMesh!;
        host.Step();
        Assert.True(box.isVisible);
        Assert.Equal(new Vector3(0, 0, 10), box.bounds.center);

        parent.transform.position = new Vector3(0, 0, -20);              // the box goes behind the camera with it
        host.Step();
        Assert.False(box.isVisible);
        Assert.Equal(new Vector3(0, 0, -10), box.bounds.center);

        parent.transform.position = Vector3.Zero;
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0, 0, -30)).ToArray();   // same mesh, moved vertices
        host.Step();
        Assert.False(box.isVisible);
        // The parent is back at 0, so the box stands at z 10 and its mesh centre at -30: 10 - 30 =
        // -20.
        Assert.Equal(-20f, box.bounds.center.Z, 3);

        // Bounds set by hand win over the vertices, which are still 30 units back. The world box
        // is centred on z 10 again without a step.
        mesh.bounds = new Bounds(Vector3.Zero, Vector3.One);              // bounds set by hand
        Assert.Equal(10f, box.bounds.center.Z, 3);

        // The new mesh brings its own bounds, so those set by hand on the old one no longer count.
        box.GetComponent<MeshFilter>()!.sharedMesh = Primitives.Cube(new Vector3(4, 4, 4));
        Assert.Equal(new Vector3(4, 4, 4), box.bounds.size);
        host.Step();
        Assert.True(box.isVisible);
    }
}
