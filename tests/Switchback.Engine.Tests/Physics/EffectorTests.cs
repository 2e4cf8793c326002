using System.Numerics;
using Switchback.Engine;

namespace Switchback.Engine.Tests.Physics;

public class EffectorTests
{
    static BoxCollider2D Platform(PhysicsWorld w, float rotationalOffset, bool oneWay)
    {
        var p = w.Ground(new Vector2(0, 0), new Vector2(6, 0.2f), "platform");
        if (oneWay)
        {
            p.usedByEffector = true;
            p.gameObject.AddComponent<PlatformEffector2D>().rotationalOffset = rotationalOffset;
        }
        return p;
    }

    [Theory]
    // floor: passed from below, then lands on top when it falls back
    [InlineData(0f, true, -2f, 10f, true)]
    [InlineData(0f, true, 3f, 0f, true)]
    // the same platform without the effector stops the ball from below
    [InlineData(0f, false, -2f, 10f, false)]
    // a ceiling (turned 180°): stops a ball from below, lets one from above fall through
    [InlineData(180f, true, -2f, 10f, false)]
    [InlineData(180f, true, 3f, 0f, false)]
    // side-on: a floor platform does not stop a body coming in level with it
    [InlineData(0f, true, 0f, 0f, false, 8f)]
    [InlineData(0f, false, 0f, 0f, false, 8f)]
    public void A_one_way_platform_is_passed_from_below_and_landed_on_from_above(float offset, bool oneWay, float startY, float upSpeed, bool endsOnTop, float sideSpeed = 0f)
    {
        using var w = new PhysicsWorld();
        Platform(w, offset, oneWay);
        var ball = w.Ball(new Vector2(sideSpeed == 0 ? 0 : -5, startY), 0.3f);
        ball.velocity = new Vector2(sideSpeed, upSpeed);
        if (sideSpeed != 0)
        {
            Physics2D.gravity = Vector2.Zero;
            w.Steps(150);
            Assert.Equal(oneWay, ball.position.X > 5);        // through the side, or stopped by it
            return;
        }
        w.Steps(150);
        if (endsOnTop) Assert.InRange(ball.position.Y, 0.35f, 0.45f);   // resting on the top surface (0.1 + radius)
        else Assert.True(ball.position.Y < -0.5f, $"ball at {ball.position.Y}");
    }

    [Fact]
    public void Terrain_with_an_edge_outline_and_a_platform_effector_lets_a_wheel_up_through_it()
    {
        using var w = new PhysicsWorld();
        var terrain = new GameObject("terrain");
        var edge = terrain.AddComponent<EdgeCollider2D>();
        edge.points = new[] { new Vector2(-5, -10), new Vector2(-5, 0), new Vector2(0, 0), new Vector2(5, 0), new Vector2(5, -10) };
        edge.usedByEffector = true;
        terrain.AddComponent<PlatformEffector2D>();
        var wheel = w.Ball(new Vector2(1, -1), 0.4f);
        wheel.velocity = new Vector2(0, 8);
        w.Steps(200);
        Assert.InRange(wheel.position.Y, 0.38f, 0.42f);       // up through the outline, then resting on it
        Assert.True(wheel.IsTouchingLayers());
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void A_buoyant_box_floats_at_the_depth_its_density_gives(float boxMass)
    {
        using var w = new PhysicsWorld();
        var pool = w.Ground(new Vector2(0, -2), new Vector2(10, 4), "pool");
        pool.isTrigger = true;
        pool.usedByEffector = true;
        var fx = pool.gameObject.AddComponent<BuoyancyEffector2D>();
        fx.surfaceLevel = 2f;          // surface at y = 0
        fx.density = 1f;
        fx.linearDrag = 2f;
        fx.angularDrag = 2f;
        var box = w.Box(new Vector2(0, 1), new Vector2(1, 1), mass: boxMass);
        w.Steps(500);
        // Floating: the displaced area equals m / ρ, so a 1-wide box sinks m / ρ deep.
        float depth = boxMass / fx.density;
        Assert.InRange(box.position.Y, -depth + 0.5f - 0.02f, -depth + 0.5f + 0.02f);
        Assert.InRange(box.velocity.Length(), 0, 0.01f);
    }

    [Fact]
    public void A_box_denser_than_the_liquid_sinks()
    {
        using var w = new PhysicsWorld();
        w.Ground(new Vector2(0, -5.5f), new Vector2(10, 1), "floor");
        var pool = w.Ground(new Vector2(0, -2.5f), new Vector2(10, 5), "pool");
        pool.isTrigger = true;
        pool.usedByEffector = true;
        pool.gameObject.AddComponent<BuoyancyEffector2D>().surfaceLevel = 2.5f;
        var box = w.Box(new Vector2(0, 1), new Vector2(1, 1), mass: 1.5f);
        w.Steps(600);
        Assert.InRange(box.position.Y, -4.55f, -4.45f);       // on the floor at −5 + 0.5
    }

    [Theory]
    [InlineData(2f, 90f, 0f, 0f, 2f)]        // 2 N up on 1 kg for 1 s: v = 2
    [InlineData(2f, 0f, 0f, 0f, 0f)]         // pushing along +x: no vertical speed
    [InlineData(0f, 90f, 1f, 5f, 1.8576f)]   // no force, drag 1: v = 5 / (1 + 0.02)^50
    public void An_area_effector_pushes_along_its_angle_and_drags(float magnitude, float angle, float drag, float startUp, float expectedUp)
    {
        using var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        var zone = w.Ground(new Vector2(0, 0), new Vector2(100, 100), "wind");
        zone.isTrigger = true;
        zone.usedByEffector = true;
        var fx = zone.gameObject.AddComponent<AreaEffector2D>();
        fx.forceMagnitude = magnitude;
        fx.forceAngle = angle;
        fx.drag = drag;
        var ball = w.Ball(Vector2.Zero, 0.2f);
        ball.angularDrag = 0;
        w.Steps(1);                                             // the overlap is known after the first step
        ball.velocity = new Vector2(0, startUp);
        w.Steps(50);
        Assert.InRange(ball.velocity.Y, expectedUp - 0.03f, expectedUp + 0.03f);
        if (angle == 0f) Assert.InRange(ball.velocity.X, 1.97f, 2.03f);
    }
}
