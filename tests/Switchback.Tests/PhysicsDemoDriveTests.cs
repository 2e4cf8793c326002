/*
 * Drives the physics demo scene without a display and checks that bodies behave plausibly over
 * time. Start creates a host, loads the scene and returns the car; each test then owns the host,
 * runs a number of frames at 60 to the second and compares positions with ranges, not exact
 * values. Input is held from Press to Release, so the frames run between them are what the car
 * feels.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests;

public class PhysicsDemoDriveTests
{
    static (HeadlessHost host, PhysicsDemoCar car) Start()
    {
        var host = HeadlessHost.CreateTemporary();
        SceneManager.LoadScene(PhysicsDemoScene.Name);
        // The scene's objects are looked up only after a few frames, which give it time to load.
        host.RunFrames(3);
        var car = EngineObject.FindObjectOfType<PhysicsDemoCar>()!;
        Assert.NotNull(car);
        return (host, car);
    }

    [Fact]
    public void The_demo_car_stands_on_its_suspension_and_drives_over_the_hills_with_the_arrow_keys()
    {
        var (host, car) = Start();
        using var _ = host;
        host.RunFrames(120);
        // Parked: resting on both wheels on flat ground, level.
        Assert.InRange(car.chassis.position.X, -0.2f, 0.2f);
        Assert.InRange(MathF.Abs(car.chassis.rotation), 0f, 3f);
        // IsTouchingLayers takes a bit mask, so the layer number is shifted into its bit.
        Assert.True(car.rearWheel.IsTouchingLayers(1 << PhysicsDemoScene.TerrainLayer));
        Assert.True(car.frontWheel.IsTouchingLayers(1 << PhysicsDemoScene.TerrainLayer));
        // Taken while the car is parked, since the checks on it come after the drive has changed
        // the height.
        float restHeight = car.chassis.position.Y;

        host.input.Press(KeyCode.RightArrow);
        host.RunFrames(600);                    // 10 s
        host.input.Release(KeyCode.RightArrow);
        Assert.True(car.chassis.position.X > 45f, $"car at x {car.chassis.position.X}");   // past the platform
        Assert.InRange(car.rearWheel.angularVelocity, -1400f, -100f);                      // wheels roll clockwise
        // The cosine is the upright share of the chassis: 1 when level, negative when overturned.
        // The limit of 0.3 allows a tilt of about 72 degrees, and full turns in the angle make no
        // difference.
        float up = MathF.Cos(car.chassis.rotation * Mathf.Deg2Rad);
        Assert.True(up > 0.3f, $"chassis turned over: {car.chassis.rotation}");
        // Springs, not struts: the chassis rode on its suspension.
        Assert.True(restHeight > 0.5f && restHeight < 1.4f, $"rest height {restHeight}");

        host.input.Press(KeyCode.DownArrow);
        // Four seconds of braking, starting from whatever speed the drive left.
        host.RunFrames(240);
        Assert.InRange(car.chassis.velocity.X, -0.5f, 0.5f);  // braked to a stop
    }

    [Fact]
    public void Balls_thrown_up_through_the_platform_come_to_rest_on_top_of_it()
    {
        var (host, _) = Start();
        using var __ = host;
        host.RunFrames(300);                     // two launches and their flights
        var platform = GameObject.Find("Platform")!;
        // The platform's position is its centre, and its top lies 0.125 above. A resting ball's
        // centre is expected another 0.25 higher, within 0.05.
        float top = platform.transform.position.Y + 0.125f;
        var balls = EngineObject.FindObjectsOfType<CircleCollider2D>().Where(c => c.gameObject.name.StartsWith("Ball ")).ToArray();
        Assert.True(balls.Length >= 2);
        var resting = balls.Where(b => MathF.Abs(b.transform.position.Y - (top + 0.25f)) < 0.05f).ToArray();
        Assert.True(resting.Length >= 2, string.Join(", ", balls.Select(b => b.transform.position.Y)));
    }

    [Fact]
    public void Crates_float_in_the_pool()
    {
        var (host, _) = Start();
        using var __ = host;
        // Ten seconds let the crates settle. A centre within 0.5 of the surface means that a crate
        // neither sank nor was thrown out.
        host.RunFrames(600);
        foreach (var crate in EngineObject.FindObjectsOfType<Rigidbody2D>().Where(r => r.gameObject.name.StartsWith("Crate")))
            Assert.InRange(crate.position.Y, PhysicsDemoTrack.PoolSurface - 0.5f, PhysicsDemoTrack.PoolSurface + 0.5f);
    }
}
