using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Physics;

/// <summary>A headless host with helpers to put simple bodies into its scene and run whole physics steps.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public readonly HeadlessHost host;

    public PhysicsWorld()
    {
        // Frames as long as one physics step, so each Step() is exactly one step.
        host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
    }

    public PhysicsSystem system => host.context.GetSystem<PhysicsSystem>();

    public void Steps(int n)
    {
        host.Activate();
        for (int i = 0; i < n; i++) host.Step();
    }

    public Rigidbody2D Box(Vector2 position, Vector2 size, float mass = 1f, RigidbodyType2D type = RigidbodyType2D.Dynamic, string name = "box", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position.ToVector3();
        go.AddComponent<BoxCollider2D>().size = size;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.mass = mass;
        return rb;
    }

    public Rigidbody2D Ball(Vector2 position, float radius = 0.5f, float mass = 1f, string name = "ball", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position.ToVector3();
        go.AddComponent<CircleCollider2D>().radius = radius;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A static box with no body: a collider fixed in the world.</summary>
    public BoxCollider2D Ground(Vector2 center, Vector2 size, string name = "ground", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center.ToVector3();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        return box;
    }

    public void Dispose() => host.Dispose();
}
