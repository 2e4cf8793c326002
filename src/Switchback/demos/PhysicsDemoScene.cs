/*
 * Assembles the physics playground from code when the scene builder runs. Build sets gravity and
 * layer rules, then makes the terrain, the platform with its ball launcher, the pool with its
 * crates, and the car. The view comes last because it needs the finished car and its chassis.
 * Positions derive from PhysicsDemoTrack, so the colliders follow the same height function that
 * the view draws.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// A small physics playground: a two-wheeled car (motor hinges on the wheels, sprung trailing-arm
/// suspension) on generated hills, a one-way platform that balls are thrown up through, and a pool that
/// floats crates. Arrow keys drive.
/// </summary>
public static class PhysicsDemoScene
{
    public const string Name = "physics-demo";
    /// <summary>
    /// These are layer indices, not masks: the car shifts 1 by TerrainLayer for its ground test,
    /// and the view picks colours by them.
    /// </summary>
    public const int VehicleLayer = 8, TerrainLayer = 10, PropLayer = 11;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        Physics2D.gravity = new Vector2(0f, -9.81f);
        Physics2D.IgnoreLayerCollision(VehicleLayer, VehicleLayer);   // the car's own parts never collide

        var grip = new PhysicsMaterial2D("ground", 0.9f, 0f);
        var terrain = new GameObject("Terrain") { layer = TerrainLayer };
        var edge = terrain.AddComponent<EdgeCollider2D>();
        edge.points = PhysicsDemoTrack.Outline();
        edge.sharedMaterial = grip;
        edge.usedByEffector = true;
        terrain.AddComponent<PlatformEffector2D>();

        BuildPlatform();
        BuildPool();
        var car = PhysicsDemoCar.Build(new Vector2(0f, 1.3f));

        var view = new GameObject("View").AddComponent<PhysicsDemoView>();
        view.target = car.chassis;
        view.car = car;
    }

    static void BuildPlatform()
    {
        float x = PhysicsDemoTrack.PlatformX;
        // Clear of the highest ground under it, so the car drives beneath.
        float ground = float.MinValue;
        // Samples from 11.5 to 18.5 in quarter steps, since the hill's peak may lie anywhere under
        // the plank.
        for (float u = x - PhysicsDemoTrack.PlatformWidth / 2; u <= x + PhysicsDemoTrack.PlatformWidth / 2; u += 0.25f)
            ground = Math.Max(ground, PhysicsDemoTrack.Height(u));
        var plank = new GameObject("Platform") { layer = TerrainLayer };
        plank.transform.position = new Vector3(x, ground + PhysicsDemoTrack.PlatformLift, 0f);
        var box = plank.AddComponent<BoxCollider2D>();
        box.size = new Vector2(PhysicsDemoTrack.PlatformWidth, 0.25f);
        box.usedByEffector = true;
        plank.AddComponent<PlatformEffector2D>();

        var launcher = new GameObject("Launcher");
        // Balls start at x 13.5, 14.7 or 15.9, all under the plank. At launch speed 10 and gravity
        // 9.81 they rise about 5.1 units, enough to clear the lift of 2.8.
        launcher.transform.position = new Vector3(x - 1.5f, PhysicsDemoTrack.Height(x) + 0.6f, 0f);
        launcher.AddComponent<PhysicsDemoLauncher>();
    }

    static void BuildPool()
    {
        float left = PhysicsDemoTrack.PoolLeft, right = PhysicsDemoTrack.PoolRight;
        // The box reaches half a unit below the deepest ground, from -4.5 up to -0.4, so water
        // fills the whole dip.
        float bottom = -PhysicsDemoTrack.PoolDepth - 0.5f, top = PhysicsDemoTrack.PoolSurface;
        var pool = new GameObject("Pool");
        pool.transform.position = new Vector3((left + right) / 2f, (bottom + top) / 2f, 0f);
        var area = pool.AddComponent<BoxCollider2D>();
        area.size = new Vector2(right - left, top - bottom);
        area.isTrigger = true;
        area.usedByEffector = true;
        var water = pool.AddComponent<BuoyancyEffector2D>();
        // Measured from the pool's centre: half the height of 4.1 is 2.05, which lands on the
        // world surface at -0.4.
        water.surfaceLevel = (top - bottom) / 2f;
        water.density = 2f;
        water.linearDrag = 3f;
        water.angularDrag = 1.5f;

        for (int i = 0; i < 3; i++)
        {
            var crate = new GameObject("Crate " + (i + 1)) { layer = PropLayer };
            // Crates start at x 84, 88 and 92, at rising heights above the water, so they drop in
            // one after another.
            crate.transform.position = new Vector3(left + 4f + i * 4f, top + 1.5f + i, 0f);
            crate.transform.rotation = EulerMath.FromZ(i * 25f);
            crate.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.9f);
            var rb = crate.AddComponent<Rigidbody2D>();
            rb.mass = 0.7f;
        }
    }
}
