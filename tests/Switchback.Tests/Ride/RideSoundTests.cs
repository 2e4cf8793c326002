/*
 * Records each clip the host's audio output starts, together with a snapshot of the ride, then
 * plays a ride and checks the record. Listen has to be called before the ride begins, because it
 * hears only what starts after it subscribes. The snapshot is taken inside the callback, so its
 * metres and flags belong to the moment of the sound and not to the end of the ride.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Xunit.Abstractions;

namespace Switchback.Tests.Ride;

/// <summary>In real rides the checkpoint, finish and head-smash sounds start at their moments, as the silent sound output hears them.</summary>
public class RideSoundTests(ITestOutputHelper output)
{
    /// <summary>What started playing, with the ride's state at that moment.</summary>
    sealed record Heard(AudioClip clip, float volume, float meters, bool finished, bool driverDown, bool checkpoint1Passed, bool checkpoint2Passed);

    static List<Heard> Listen(HeadlessHost host)
    {
        var heard = new List<Heard>();
        host.audio.played += (clip, volume) =>
        {
            var m = EngineObject.FindObjectOfType<LevelManager>();
            if (m is null) return;
            // A checkpoint counts as passed once the controller's reference to it is null, so a
            // level without that marker would read as passed from the start.
            heard.Add(new Heard(clip, volume, m.meters, m.finished, m.carScript?.driverDown ?? false, m.checkpoint1 is null, m.checkpoint2 is null));
        };
        return heard;
    }

    [Fact]
    public void On_the_last_level_each_checkpoint_sounds_once_as_it_is_passed_and_the_finish_once_at_the_line()
    {
        using var host = HeadlessHost.CreateTemporary();
        var heard = Listen(host);
        var (line, manager) = BotRide.Run(host, "forest06", null);
        output.WriteLine(line);
        Assert.Equal(Switchback.Ride.CauseFinish, manager.lastRide!.cause);

        var checkpoints = heard.Where(h => h.clip == SoundBank.Checkpoint).ToList();
        Assert.Equal(2, checkpoints.Count);
        // The first as checkpoint 1 is passed (before checkpoint 2), the second as checkpoint 2 is.
        Assert.True(checkpoints[0].checkpoint1Passed && !checkpoints[0].checkpoint2Passed);
        // The sound may come up to 3 m late but not early: a checkpoint at 200 m accepts 200 to
        // 203.
        Assert.InRange(checkpoints[0].meters, manager.checkpoint1Distance, manager.checkpoint1Distance + 3);
        Assert.True(checkpoints[1].checkpoint2Passed);
        Assert.InRange(checkpoints[1].meters, manager.checkpoint2Distance, manager.checkpoint2Distance + 3);

        var finish = Assert.Single(heard, h => h.clip == SoundBank.Finish);
        Assert.True(finish.finished);
        Assert.Equal(manager.length, finish.meters);
        // A clean ride: the driver never hit anything.
        Assert.DoesNotContain(heard, h => h.clip == SoundBank.HeadSmash);
    }

    [Fact]
    public void A_vehicle_landing_on_its_roof_sounds_the_head_smash_as_the_driver_is_knocked_out()
    {
        using var host = HeadlessHost.CreateTemporary();
        var heard = Listen(host);
        host.Step();
        Assert.True(RideLauncher.Start("forest01", null, bot: false, quitAtEnd: false, out var error), error);
        LevelManager? manager = null;
        // The launcher returns before the ride is up, so this polls until the controller has its
        // screen. The assignment inside the condition is what fills in the manager used below.
        Assert.True(host.RunUntil(() => (manager = EngineObject.FindObjectOfType<LevelManager>())?.ui is not null, 600));
        // Turned over a little above the start, then away: it falls on the driver's head.
        var car = manager!.car!.transform;
        car.position += new System.Numerics.Vector3(0f, 2.5f, 0f);
        car.rotation = EulerMath.FromZ(180f);
        host.input.Press(KeyCode.RightArrow);
        Assert.True(host.RunUntil(() => manager.carScript!.driverDown, 300), "the driver was never knocked out");
        host.input.Release(KeyCode.RightArrow);
        // This wait is not asserted itself; a ride that never ended would fail on the next line,
        // where lastRide is still null.
        host.RunUntil(() => manager.lastRide is not null, 600);
        Assert.Equal(Switchback.Ride.CauseCrash, manager.lastRide!.cause);

        var smash = Assert.Single(heard, h => h.clip == SoundBank.HeadSmash);
        Assert.True(smash.driverDown);
        Assert.InRange(smash.volume, 0.6f, 1f);
        Assert.DoesNotContain(heard, h => h.clip == SoundBank.Finish || h.clip == SoundBank.Checkpoint);
    }
}
