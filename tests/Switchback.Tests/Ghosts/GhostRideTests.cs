/*
 * Runs complete rides through `LevelManager` to check that recording, storage and replay work
 * together. The constructor registers one level and lays its ground; each `NewRide` then clears
 * the previous ride and builds the next, which looks up the level's stored ghost. Setting `go` on
 * the fake screen is the driver's first input and starts both the recorder and the ghost. The
 * order of rides within a test therefore matters: what one leaves in `GhostManager` is what the
 * next one races against.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;
using Switchback.Tests.Ride;

namespace Switchback.Tests.Ghosts;

/// <summary>Whole rides on a hilly test track: the player's best ride becomes the ghost of the next one.</summary>
public class GhostRideTests : IDisposable
{
    /// <summary>
    /// The level length is given in metres and converted to world units, counted from x = 2.
    /// </summary>
    const float FinishX = 2f + 160f / LevelManager.metersPerUnit;   // a 160 m level
    readonly HeadlessHost host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
    readonly Level level;
    readonly List<GameObject> rideObjects = new();

    /// <summary>
    /// The host takes a step before `GameManager.instance` is read. The level must be in the
    /// settings, with old scores cleared, before `CheckLevels` and `SelectLevel` run.
    /// </summary>
    public GhostRideTests()
    {
        host.Step();
        var game = GameManager.instance!;
        level = new Level { identifier = "ghost01", name = "ghost01", label = "1", targetTime = 60, world = new World { identifier = "w", name = "w" } };
        game.settings.levels = new[] { level };
        game.playerData.bestScores.Clear();
        game.CheckLevels();
        GameManager.SelectLevel(level);
        Physics2D.gravity = new Vector2(0f, -9.81f);
        var ground = new GameObject("Terrain") { layer = Layers.Terrain };
        var points = new List<Vector2>();
        // Flat up to x = 12 for a level standing start, then two sine waves whose sum stays within
        // 2 units of zero. A point every half unit runs well past the finish.
        for (float x = -30f; x <= 200f; x += 0.5f) points.Add(new Vector2(x, x < 12f ? 0f : 1.6f * MathF.Sin((x - 12f) * 0.12f) + 0.4f * MathF.Sin(x * 0.5f)));
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.points = points.ToArray();
        edge.sharedMaterial = new PhysicsMaterial2D("ground", 0.9f, 0f);
    }

    public void Dispose() => host.Dispose();

    (LevelManager manager, FakeRideScreen screen) NewRide()
    {
        // Clearing first leaves one ride in the scene at a time. Preferences and ghost files must
        // be in place before this call, because the new ride's ghost is checked straight after it.
        RideSetup.Clear(host, rideObjects);
        return RideSetup.Controller(rideObjects, FinishX, Resources.Load<GameObject>(RustyTemplate.Path));
    }

    [Fact]
    public void A_best_ride_is_kept_as_a_ghost_and_the_next_ride_races_it_pose_for_pose()
    {
        // First ride: the bot holds the accelerator from a standstill to the finish.
        var (first, screen) = NewRide();
        Assert.NotNull(first.ghostRecorder);
        Assert.Null(first.ghostPlayer);
        host.RunFrames(50);                              // parked and settled; nothing recorded yet
        Assert.False(first.ghostRecorder!.enabled);
        screen.go = true;
        // 6000 frames of 0.02 seconds allow the bot two minutes.
        Assert.True(host.RunUntil(() => first.lastRide is not null, 6000), $"ride at {first.meters} m");
        Assert.True(first.finished);
        var recording = first.ghostRecorder.file!;
        Assert.Equal("rusty", recording.Vehicle);
        var records = GhostTestVehicle.Poses(recording);
        Assert.True(records.Count > 50, $"{records.Count} records");

        var meta = GhostManager.GetMetadata(first.uuid)!;
        Assert.Equal(("ghost01", first.uuid, 160, true), (meta.level, meta.ride, meta.distance, meta.personalBest));
        Assert.Equal(first.racingTime, meta.time);
        // The stored ghost must equal the recording byte for byte, as the second ride is compared
        // with `records` from the first.
        Assert.Equal(recording.bytes, GhostManager.GetGhost(first.uuid)!.bytes);
        Assert.Equal(first.uuid, GhostManager.GetPersonalBest("ghost01"));

        // Second ride: the ghost waits at the start, translucent, until the first input, then replays.
        var (second, screen2) = NewRide();
        var player = second.ghostPlayer!;
        Assert.NotNull(player);
        Assert.Equal("Ghost", player.gameObject.name);
        Assert.Equal(first.uuid, second.ghostMetadata!.ride);
        host.RunFrames(20);
        Assert.False(player.enabled);
        // A waiting ghost reports a progress of zero, unlike the -1 of a ride without a ghost.
        Assert.Equal(-0f, screen2.ghostProgress, 3);
        Assert.All(player.renderer!.ghostMaterials, m => Assert.Equal("Sprites/Ghost", m.shader.name));
        Assert.True(player.renderer.ghostMaterials.Length > 0);

        screen2.go = true;
        var body = player.chassisBody!;
        float worst = 0f;
        int next = 0;
        // The guard ends the loop if a record's frame is never met, and the count check below then
        // fails instead of the test hanging.
        for (int guard = 0; next < records.Count && guard < 20_000; guard++)
        {
            host.Step();
            if (player.frame != records[next].frame) continue;
            worst = MathF.Max(worst, Vector2.Distance(records[next++].pose.position.XY(), body.position));
        }
        Assert.Equal(records.Count, next);
        Assert.True(worst < 0.01f, $"the ghost strayed {worst} units from the recording");
        Assert.InRange(screen2.ghostProgress, 0.99f, 1f);
        host.RunFrames(2);
        Assert.True(player.finished);
        Assert.Equal(RigidbodyType2D.Static, body.bodyType);
    }

    [Fact]
    public void A_paid_refuel_freezes_the_ghost_two_seconds_and_a_ride_that_is_no_better_is_not_kept()
    {
        var (ride, screen) = NewRide();
        screen.go = true;
        host.RunFrames(100);
        // `count` counts single values, four to a record, so it is also the index at which the
        // next record begins.
        int before = ride.ghostRecorder!.file!.count;
        float time = ride.racingTime;
        ride.Refuel(true);
        Assert.Equal(time + 2f, ride.racingTime);
        Assert.Equal(before + 4, ride.ghostRecorder.file.count);
        // The added record stands still for 100 steps, which is the 2 second penalty divided by
        // 0.02 seconds a step.
        Assert.Equal((sbyte)100, ride.ghostRecorder.file.data![before]);

        // Giving up at once: the first ride on the level is still an improvement (distance).
        ride.GiveUp();
        Assert.NotNull(GhostManager.GetMetadata(ride.uuid));

        var (worse, screen2) = NewRide();
        Assert.NotNull(worse.ghostPlayer);
        screen2.go = true;
        // Ten frames against the first ride's hundred leave this ride short of the stored
        // distance, so it gets no metadata and the personal best stays with `ride`.
        host.RunFrames(10);
        worse.GiveUp();
        Assert.Null(GhostManager.GetMetadata(worse.uuid));
        Assert.Equal(ride.uuid, GhostManager.GetPersonalBest("ghost01"));
    }

    [Fact]
    public void Without_the_ghost_preference_or_with_a_broken_ghost_the_ride_runs_alone()
    {
        var ride = Guid.NewGuid();
        var cache = GhostManager.instance!;
        var good = new GhostFile { Vehicle = "rusty" };
        good.Add(4, 10, 0, 0);
        GhostManager.AddGhost(new GhostMetadata { level = "ghost01", ride = ride, personalBest = true, distance = 5 }, good);

        // The same stored ghost is used with the preference off and then on, so the preference
        // alone decides whether a player is created.
        PreferencesHelper.SetBool(PreferenceKeys.GhostEnabled, false);
        Assert.Null(NewRide().manager.ghostPlayer);
        PreferencesHelper.SetBool(PreferenceKeys.GhostEnabled, true);
        Assert.NotNull(NewRide().manager.ghostPlayer);

        // Each case replaces only the ghost's file on disk: a vehicle name that is not known, a
        // file cut to 7 bytes, and one whose first three bytes are changed while the rest stays
        // intact.
        foreach (var (name, bytes) in new[]
        {
            ("unknown vehicle", new GhostFile { Vehicle = "../../secret" }.bytes),
            ("truncated", good.bytes[..7]),
            ("wrong magic", "XYZ"u8.ToArray().Concat(good.bytes[3..]).ToArray()),
        })
        {
            File.WriteAllBytes(cache.GetGhostPath(ride), bytes);
            var (m, screen) = NewRide();
            Assert.True(m.ghostPlayer is null, name);
            // The metadata is still found, so the missing player is due to the file's content and
            // not to a failed lookup.
            Assert.NotNull(m.ghostMetadata);
            screen.go = true;
            host.RunFrames(30);
            // With no ghost the screen is given -1, and the ride itself must go on racing.
            Assert.Equal(-1f, screen.ghostProgress);
            Assert.True(m.racing, name);
        }
    }
}
