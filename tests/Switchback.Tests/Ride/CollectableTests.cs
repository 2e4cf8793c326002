/*
 * Checks what happens when a body falls through a coin, fuel can or checkpoint, using real physics
 * in a headless host. Place puts a collectable from its template at the origin, Drop releases a
 * body two units above it, and the host runs until the pick-up reaches the FakeLevelManager held
 * by Ride. The remaining test hides a coin directly, without a body. Waits are counted in frames,
 * at 60 per second.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.RideTests;

public class CollectableTests
{
    sealed class Ride : IDisposable
    {
        public readonly HeadlessHost host = HeadlessHost.CreateTemporary();
        public readonly FakeLevelManager manager;
        public Ride()
        {
            host.Step();
            manager = new GameObject("LevelManager").AddComponent<FakeLevelManager>();
        }
        public void Dispose() => host.Dispose();
    }

    static T Place<T>(string templatePath, Vector3 at) where T : CollectableScript
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(templatePath)!);
        go.transform.position = at;
        return go.GetComponent<T>()!;
    }

    /// <summary>A body dropped through the collectable; tagged "Player" on the root, the collider on a child.</summary>
    static GameObject Drop(Vector3 at, string tag)
    {
        // The tag and the vehicle sit on the root while the only collider is on the child, so a
        // collectable must search upwards from what touched it. Checking just the touching object
        // would miss every vehicle built this way.
        var root = new GameObject("Car") { tag = tag };
        root.transform.position = at;
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<FakeRideVehicle>();
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(root.transform, false);
        wheel.AddComponent<CircleCollider2D>().radius = 0.3f;
        return root;
    }

    [Fact]
    public void A_coin_reports_its_value_once_flies_into_the_vehicle_and_is_removed_when_the_clip_ends()
    {
        using var ride = new Ride();
        var coin = Place<CoinScript>(CollectableTemplates.SilverCoinPath, new Vector3(0, 0, 0));
        coin.levelManager = ride.manager;
        var car = Drop(new Vector3(0, 2, 0), CollectableScript.PlayerTag);
        Assert.True(ride.host.RunUntil(() => coin.collected, 120));
        Assert.Equal(new[] { 100 }, ride.manager.coins);
        // With its collider off the coin cannot be hit again while it flies, and the list checked
        // at the end must still hold a single 100.
        Assert.False(coin.collider!.enabled);
        Assert.Same(car.GetComponent<FakeRideVehicle>(), coin.vehicle);

        var start = coin.position;
        ride.host.RunFrames(10);                     // part of the way
        float along = Vector3.Distance(start, coin.transform.position);
        Assert.True(along > 0.05f, $"moved {along}");
        // An engine object converts to false once destroyed, so this waits for the removal itself.
        Assert.True(ride.host.RunUntil(() => !coin, 60), "the coin was not removed after its clip");
        Assert.Equal(new[] { 100 }, ride.manager.coins);
    }

    [Theory]
    [InlineData("Ghost")]
    [InlineData("Untagged")]
    public void Vehicles_and_objects_without_a_player_ancestor_pass_through(string tag)
    {
        using var ride = new Ride();
        var coin = Place<CoinScript>(CollectableTemplates.GoldCoinPath, Vector3.Zero);
        coin.levelManager = ride.manager;
        var body = Drop(new Vector3(0, 2, 0), tag);
        ride.host.RunFrames(90);
        // Without this check an empty coin list could also mean that the body never reached the
        // coin.
        Assert.True(body.transform.position.Y < -1.5f);   // it fell right through
        Assert.Empty(ride.manager.coins);
        Assert.True(coin && coin.collider!.enabled && !coin.collected);
    }

    [Fact]
    public void A_fuel_can_reports_itself_and_finds_the_scene_ride_controller_on_its_own()
    {
        using var ride = new Ride();
        // No levelManager is assigned here, unlike for the coins, so the pick-up can arrive only
        // if the can looks up the controller in the scene.
        var can = Place<FuelCanScript>(CollectableTemplates.FuelCanPath, Vector3.Zero);
        Drop(new Vector3(0, 2, 0), CollectableScript.PlayerTag);
        Assert.True(ride.host.RunUntil(() => ride.manager.fuelCans.Count > 0, 120));
        Assert.Same(can, Assert.Single(ride.manager.fuelCans));
    }

    [Fact]
    public void A_checkpoint_reports_and_raises_its_flag()
    {
        using var ride = new Ride();
        var flag = Place<Checkpoint>(CollectableTemplates.CheckpointPath, Vector3.Zero);
        Drop(new Vector3(0, 2, 0), CollectableScript.PlayerTag);
        Assert.True(ride.host.RunUntil(() => ride.manager.checkpoints.Count > 0, 120));
        // The report comes at the moment of contact, but the flag takes time to rise, so it is
        // given another second.
        ride.host.RunFrames(60);
        Assert.True(flag);   // a checkpoint stays in the level
        Assert.True(flag.transform.Find("Model/Flag")!.localPosition.Y > 2.5f);
    }

    [Fact]
    public void A_hidden_collectable_shrinks_and_is_removed_after_a_fifth_of_a_second()
    {
        using var ride = new Ride();
        var coin = Place<CoinScript>(CollectableTemplates.BronzeCoinPath, Vector3.Zero);
        ride.host.RunFrames(2);
        coin.Hide();
        // The collider goes off at once, before the shrinking ends, so a coin on its way out
        // cannot be collected.
        Assert.False(coin.collider!.enabled);
        ride.host.RunFrames(6);                     // 0.1 s at 60 frames per second
        Assert.True(coin);
        // Halfway through, the scale must have left 1 without reaching 0; the wide range leaves
        // the shape of the curve open.
        Assert.InRange(coin.child!.localScale.X, 0.01f, 0.9f);
        // 6 + 8 = 14 frames make about 0.23 s.
        ride.host.RunFrames(8);                     // past 0.2 s
        Assert.False(coin);
    }
}
