using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

/// <summary>
/// A headless host with a terrain edge on the terrain layer and the free vehicle standing on it: flat
/// ground first, then the given profile. Another vehicle template can stand in for the free vehicle.
/// </summary>
public sealed class TestTrack : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RustyScript car;
    public readonly Rigidbody2D chassis;

    public TestTrack(Func<float, float>? height = null, float length = 400f, Vector2? start = null, float rotation = 0f, string template = RustyTemplate.Path)
    {
        host = HeadlessHost.CreateTemporary();
        host.Step();
        Physics2D.gravity = new Vector2(0f, -9.81f);
        height ??= _ => 0f;
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        var points = new List<Vector2>();
        for (float x = -30f; x <= length; x += 0.5f) points.Add(new Vector2(x, x < 10f ? 0f : height(x)));
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.points = points.ToArray();
        edge.sharedMaterial = new PhysicsMaterial2D("ground", 0.9f, 0f);
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!, (start ?? new Vector2(0f, 1.1f)).ToVector3(), EulerMath.FromZ(rotation));
        car = go.GetComponent<RustyScript>()!;
        chassis = car.chassis!.GetComponent<Rigidbody2D>()!;
        host.Step();
    }

    /// <summary>Runs physics steps (one frame each) with the given inputs held.</summary>
    public void Drive(int steps, bool go = false, bool stop = false, bool tiltForwards = false, bool tiltBackwards = false)
    {
        for (int i = 0; i < steps; i++)
        {
            car.go = go;
            car.stop = stop;
            car.tiltForwards = tiltForwards;
            car.tiltBackwards = tiltBackwards;
            host.Step(0.02);
        }
    }

    public void Dispose() => host.Dispose();
}
