/*
 * Checks how 2D colliders become physics shapes and how those shapes follow changes to outline,
 * scale, material, body and position. Each test opens its own PhysicsWorld, builds objects through
 * its helpers or by hand, and advances it with Steps where motion matters. Results are read from
 * resting heights, speeds, shape counts and overlap queries. Expected heights follow from the
 * ground's top edge, which lies at y = 0 wherever the ground is centred at -0.5 and 1 high.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// A 3 by 3 square, listed counter-clockwise, with a notch from x = 1 to 2 that is open at the
    /// top and has its floor at y = 1.
    /// </summary>
    static readonly Vector2[] UShape =
    {
        new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
    };

    [Fact]
    public void A_concave_outline_is_split_into_convex_pieces_that_keep_its_notch_and_centroid()
    {
        using var w = new PhysicsWorld();
        var go = new GameObject("u");
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.points = UShape;
        var rb = go.AddComponent<Rigidbody2D>();
        // The body passes through all three types: Kinematic for the overlap queries, Dynamic for
        // the mass figures, and Static before stepping so that the U does not fall along with the
        // ball.
        rb.bodyType = RigidbodyType2D.Kinematic;
        Assert.True(poly.shapeCount > 1);
        Assert.True(poly.OverlapPoint(new Vector2(0.5f, 2.5f)));    // in an arm
        Assert.False(poly.OverlapPoint(new Vector2(1.5f, 2.5f)));   // in the notch
        rb.bodyType = RigidbodyType2D.Dynamic;
        // Square 3×3 (centroid y 1.5) minus notch 1×2 (centroid y 2): y = (9·1.5 − 2·2) / 7.
        Assert.Equal(1.5f, rb.centerOfMass.X, 3);
        Assert.Equal((9 * 1.5f - 4f) / 7f, rb.centerOfMass.Y, 3);
        Assert.Equal(1f, rb.mass, 4);

        // A ball dropped into the notch rests on its floor at y = 1.
        var ball = w.Ball(new Vector2(1.5f, 5), 0.4f);
        rb.bodyType = RigidbodyType2D.Static;
        w.Steps(150);
        // Floor at 1 plus radius 0.4 gives 1.4. Had the notch been filled in, the ball would rest
        // at 3.4.
        Assert.InRange(ball.position.Y, 1.35f, 1.45f);
    }

    [Fact]
    public void Offset_and_scale_shape_the_collider_and_its_bounds()
    {
        using var w = new PhysicsWorld();
        var go = new GameObject("plank");
        go.transform.position = new Vector3(10, 5, 3);
        go.transform.localScale = new Vector3(2, 3, 1);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 1);
        box.offset = new Vector2(0.5f, 0);
        var b = box.bounds;
        // The offset is scaled with the object: 0.5 times 2 moves the centre from 10 to 11, and
        // the unit box grows to 2 by 3. The size may come out slightly too large, but not too
        // small.
        Assert.InRange(b.center.X, 10.99f, 11.01f);
        Assert.InRange(b.center.Y, 4.99f, 5.01f);
        Assert.InRange(b.size.X, 2f, 2.03f);
        Assert.InRange(b.size.Y, 3f, 3.03f);

        var ball = w.Ball(new Vector2(0, 3), 0.5f);
        ball.transform.localScale = new Vector3(2, 1, 1);     // circles take the larger scale
        w.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        w.Steps(100);
        // Radius 0.5 times the larger scale 2 is 1, so the centre rests 1 above the ground.
        Assert.InRange(ball.position.Y, 0.98f, 1.02f);
    }

    [Fact]
    public void A_shared_material_edit_takes_effect_when_the_collider_is_re_enabled()
    {
        using var w = new PhysicsWorld();
        var ice = new PhysicsMaterial2D("ice", 0f, 0f);
        var ground = w.Ground(new Vector2(0, -0.5f), new Vector2(200, 1));
        ground.sharedMaterial = ice;
        var crate = w.Box(new Vector2(0, 0.5f), new Vector2(1, 1));
        var crateCollider = crate.GetComponent<Collider2D>()!;
        crateCollider.sharedMaterial = ice;
        // Lets the crate settle on the ground before it is pushed.
        w.Steps(5);
        crate.velocity = new Vector2(5, 0);
        w.Steps(20);
        Assert.InRange(crate.velocity.X, 4.9f, 5.1f);          // frictionless: keeps sliding

        ice.friction = 1f;
        w.Steps(20);
        Assert.InRange(crate.velocity.X, 4.9f, 5.1f);          // the edit has not reached the colliders yet

        // Both colliders share the edited material, so both are switched off and on to pick it up.
        crateCollider.enabled = false;
        crateCollider.enabled = true;
        ground.enabled = false;
        ground.enabled = true;
        // Friction 1 slows the crate by about g, so 5 m/s is gone after roughly half a second,
        // well within these steps.
        w.Steps(100);
        Assert.InRange(crate.velocity.X, -0.01f, 0.01f);       // friction 1 stops it
    }

    /// <summary>
    /// Peaks are measured from the resting height. The ball has radius 0.5 and starts at 2.5, so it
    /// drops 2 m, and 0.64 of that is 1.28, inside the second range.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.02f)]       // no bounce: it stays down
    [InlineData(0.8f, 1.2f, 1.4f)]    // the rebound keeps e² = 0.64 of the 2 m drop
    public void Bounciness_sets_how_high_a_dropped_ball_comes_back(float bounciness, float minPeak, float maxPeak)
    {
        using var w = new PhysicsWorld();
        w.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = w.Ball(new Vector2(0, 2.5f), 0.5f);
        ball.GetComponent<Collider2D>()!.sharedMaterial = new PhysicsMaterial2D("rubber", 0.4f, bounciness);
        float peak = 0;
        bool bounced = false;
        for (int i = 0; i < 150; i++)
        {
            w.Steps(1);
            // Height counts only after a clear upward speed; otherwise the 2 m from which the ball
            // starts would be taken as the peak. Without a bounce the peak stays 0.
            if (ball.velocity.Y > 0.5f) bounced = true;
            if (bounced) peak = MathF.Max(peak, ball.position.Y - 0.5f);
        }
        Assert.InRange(peak, minPeak, maxPeak);
    }

    [Fact]
    public void A_collider_follows_a_body_added_later_and_falls_back_to_the_world_when_it_goes()
    {
        using var w = new PhysicsWorld();
        var go = new GameObject("platform");
        go.transform.position = new Vector3(0, 5, 0);
        var box = go.AddComponent<BoxCollider2D>();
        w.Steps(10);
        Assert.Null(box.attachedRigidbody);
        Assert.Equal(5f, go.transform.position.Y);               // fixed in the world

        var rb = go.AddComponent<Rigidbody2D>();
        // Checked before any step: adding the body must attach a collider that already exists at
        // once.
        Assert.Same(rb, box.attachedRigidbody);
        Assert.Equal(1, rb.attachedColliderCount);
        w.Steps(10);
        Assert.True(rb.position.Y < 5);

        // Takes effect immediately, so the detached state can be checked without a step. The shape
        // must then be found where the object fell to, not at its starting height.
        EngineObject.DestroyImmediate(rb);
        Assert.Null(box.attachedRigidbody);
        Assert.True(box.OverlapPoint(go.transform.position.XY()));
    }

    [Fact]
    public void Moving_a_static_collider_moves_its_shape()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground(new Vector2(0, 0), new Vector2(1, 1));
        w.Steps(1);
        // Moved after a first step, so the shape has already been in a running world. The queries
        // after the next step must miss it at the old place and find it at the new one.
        ground.transform.position = new Vector3(20, 0, 0);
        w.Steps(1);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(ground, Physics2D.OverlapPoint(new Vector2(20, 0)));
    }

    [Fact]
    public void A_degenerate_outline_is_reported_not_thrown()
    {
        using var w = new PhysicsWorld();
        var go = new GameObject("flat");
        var poly = go.AddComponent<PolygonCollider2D>();
        // Three points on one line enclose no area, and the edge below has one point where a
        // segment needs two, so neither collider gets a shape. The steps at the end show that the
        // world still runs with them.
        poly.points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) };
        Assert.Equal(0, poly.shapeCount);
        var edge = go.AddComponent<EdgeCollider2D>();
        edge.points = new[] { new Vector2(0, 0) };
        Assert.Equal(0, edge.shapeCount);
        w.Steps(2);
    }
}
