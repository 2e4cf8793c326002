/*
 * Checks ray casts, point overlaps and circle overlaps against a fixed row of boxes on the x axis.
 * Range builds the row in a fresh PhysicsWorld and steps it once; the tests then query through the
 * static Physics2D calls and recognise a collider by its object's name. The world belongs to the
 * test that called Range, which disposes it through using.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Boxes are 1 wide, so zone covers x 1.5 to 2.5, near 4.5 to 5.5 and far 9.5 to 10.5; the
    /// expected distances are the left faces.
    /// </summary>
    static PhysicsWorld Range()
    {
        var w = new PhysicsWorld();
        Physics2D.gravity = Vector2.Zero;
        w.Ground(new Vector2(5, 0), new Vector2(1, 1), "near", layer: 8);
        w.Ground(new Vector2(10, 0), new Vector2(1, 1), "far", layer: 10);
        var zone = w.Ground(new Vector2(2, 0), new Vector2(1, 1), "zone", layer: 11);
        zone.isTrigger = true;
        w.Steps(1);
        return w;
    }

    [Theory]
    [InlineData(Physics2D.DefaultRaycastLayers, 20f, "zone", 1.5f)]
    [InlineData((1 << 8) | (1 << 10), 20f, "near", 4.5f)]
    [InlineData(1 << 10, 20f, "far", 9.5f)]
    [InlineData(1 << 3, 20f, null, 0f)]
    [InlineData(1 << 10, 5f, null, 0f)]            // too short to reach
    public void Raycast_returns_the_first_hit_on_the_masked_layers(int mask, float distance, string? expected, float expectedDistance)
    {
        using var w = Range();
        // The direction has length 2, yet distances stay in world units: near is hit at 4.5, a
        // fraction of 4.5 / 20 = 0.225.
        var hit = Physics2D.Raycast(new Vector2(0, 0), new Vector2(2, 0), distance, mask);
        Assert.Equal(expected, hit.collider?.name);
        if (expected is null) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expectedDistance, hit.distance, 3);
        Assert.Equal(expectedDistance / distance, hit.fraction, 3);
        Assert.Equal(new Vector2(expectedDistance, 0), hit.point);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
    }

    [Fact]
    public void Triggers_and_rays_from_inside_follow_the_query_settings()
    {
        using var w = Range();
        Physics2D.queriesHitTriggers = false;
        Assert.Equal("near", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider?.name);
        Physics2D.queriesHitTriggers = true;

        // The ray starts at the centre of near, so the hit has distance 0 and a normal pointing
        // back against the ray.
        var inside = Physics2D.Raycast(new Vector2(5, 0), Vector2.UnitX);
        Assert.Equal("near", inside.collider?.name);
        Assert.Equal(0f, inside.distance);
        Assert.Equal(new Vector2(-1, 0), inside.normal);
        Physics2D.queriesStartInColliders = false;
        Assert.Equal("far", Physics2D.Raycast(new Vector2(5, 0), Vector2.UnitX).collider?.name);
    }

    [Theory]
    [InlineData(5f, 0f, Physics2D.AllLayers, "near")]
    [InlineData(5.6f, 0f, Physics2D.AllLayers, null)]
    [InlineData(10f, 0.4f, Physics2D.AllLayers, "far")]
    [InlineData(10f, 0f, 1 << 8, null)]
    public void OverlapPoint_finds_the_collider_under_a_point(float x, float y, int mask, string? expected)
    {
        using var w = Range();
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(x, y), mask)?.name);
    }

    [Theory]
    [InlineData(7.5f, 1.9f, null)]          // the gap between near (to 5.5) and far (from 9.5) is 4 wide
    [InlineData(7.3f, 1.9f, "near")]
    [InlineData(8f, 1.6f, "far")]
    public void OverlapCircle_finds_colliders_within_the_radius(float x, float radius, string? expected)
    {
        using var w = Range();
        Assert.Equal(expected, Physics2D.OverlapCircle(new Vector2(x, 0), radius)?.name);
        // This circle spans x 5 to 10, reaching half a unit into both near and far but not zone,
        // which ends at 2.5.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(7.5f, 0), 2.5f).Length);
    }
}
