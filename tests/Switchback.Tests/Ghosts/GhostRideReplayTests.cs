/*
 * Records a car driven by physics and replays the result in a second, freshly started host.
 * `ProbeRecorder` notes the real chassis pose at each written record, so the file can first be
 * compared with the truth and then the replay with the file. Only the `GhostFile` and the list of
 * truths pass from the first host to the second.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;

namespace Switchback.Tests.Ghosts;

public class GhostRideReplayTests
{
    /// <summary>A recorder that also notes the true chassis pose whenever it writes a record.</summary>
    public class ProbeRecorder : GhostVehicleRecorder
    {
        public readonly List<(long frame, GhostPosition truth)> truths = new();

        public override void DoPhysicsStep(long frame)
        {
            // A changed `count` is the sign that the base class wrote a record during this step.
            // The file must exist by then, so the recorder has to be enabled before its first
            // step.
            int before = file!.count;
            base.DoPhysicsStep(frame);
            if (file.count != before) truths.Add((frame, GhostHelper.GetGhostPosition(chassisTransform!)));
        }
    }

    /// <summary>
    /// Both runs load the same scene and wait the same 3 frames before they fetch the car. The
    /// caller owns the returned host and disposes it.
    /// </summary>
    static HeadlessHost Start(out PhysicsDemoCar car)
    {
        var host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
        SceneManager.LoadScene(PhysicsDemoScene.Name);
        host.RunFrames(3);
        car = EngineObject.FindObjectOfType<PhysicsDemoCar>()!;
        return host;
    }

    [Fact]
    public void A_driven_ride_replays_through_every_recorded_pose()
    {
        GhostFile file;
        List<(long frame, GhostPosition truth)> truths;
        using (var host = Start(out var car))
        {
            var recorder = car.gameObject.AddComponent<ProbeRecorder>();
            host.RunFrames(60);                         // settled on its wheels
            recorder.enabled = true;
            host.input.Press(KeyCode.RightArrow);
            host.RunFrames(900);                        // 18 s over the hills
            host.input.Release(KeyCode.RightArrow);
            host.RunFrames(150);
            Assert.True(car.chassis.position.X > 45f, $"car at {car.chassis.position.X}");
            file = GhostFile.FromBytes(recorder.file!.bytes);
            truths = recorder.truths;
        }
        var records = GhostTestVehicle.Poses(file);
        Assert.Equal(truths.Count, records.Count);
        Assert.True(records.Count > 100);
        for (int i = 0; i < records.Count; i++)
        {
            // Recording: each record's pose is the truth to the hundredth (the car never moves 1.27 units a step).
            Assert.Equal(truths[i].frame, records[i].frame);
            // Positions may be off by one hundredth from quantising, but the rotation must match
            // to the whole degree.
            var d = truths[i].truth - records[i].pose;
            Assert.True(Math.Abs(d.x) <= 1 && Math.Abs(d.y) <= 1 && d.r == 0, $"record {i}: {truths[i].truth} vs {records[i].pose}");
        }

        using (var host = Start(out var ghostCar))
        {
            var player = ghostCar.gameObject.AddComponent<GhostVehiclePlayer>();
            player.file = file;
            // The same 60 frames as before the recording let the car settle before the replay
            // takes over.
            host.RunFrames(60);
            player.enabled = true;
            var body = player.chassisBody!;
            int next = 0;
            float worst = 0f, worstTurn = 0f;
            while (next < records.Count)
            {
                host.Step();
                // Records are several steps apart at times, so the body is compared only on the
                // step where the next record is due.
                if (player.frame != records[next].frame) continue;
                var (_, pose) = records[next++];
                worst = MathF.Max(worst, Vector2.Distance(pose.position.XY(), body.position));
                // Gives the shortest turn between two angles. For 350 and 5 degrees the difference
                // is 345; 345 + 540 is 885, modulo 360 that is 165, and less 180 it is -15, so the
                // error is 15 degrees and not 345.
                float turn = MathF.Abs(((body.rotation - pose.rotation) % 360f + 540f) % 360f - 180f);
                worstTurn = MathF.Max(worstTurn, turn);
            }
            Assert.True(worst < 0.01f, $"replay off by {worst} units");
            Assert.True(worstTurn < 0.5f, $"replay off by {worstTurn} degrees");
            host.Step();
            Assert.True(player.finished);
            Assert.Equal(RigidbodyType2D.Static, body.bodyType);
        }
    }
}
