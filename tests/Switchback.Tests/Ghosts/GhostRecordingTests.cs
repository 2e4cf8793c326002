using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;

namespace Switchback.Tests.Ghosts;

public class GhostRecordingTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.02 });
    readonly GameObject vehicle;
    readonly Transform chassis;
    readonly GhostVehicleRecorder recorder;

    public GhostRecordingTests()
    {
        host.Step();
        // Poses sit a third of a hundredth off the grid, so float rounding never flips a truncation.
        vehicle = GhostTestVehicle.Build(new Vector2(10.003f, 5.003f));
        chassis = GhostTestVehicle.Chassis(vehicle);
        chassis.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Kinematic;
        chassis.eulerAngles = new Vector3(0, 0, 0.5f);
        recorder = vehicle.AddComponent<GhostVehicleRecorder>();
    }

    public void Dispose() => host.Dispose();

    static sbyte[] R(int f, int dx, int dy, int dr) => new[] { (sbyte)f, (sbyte)dx, (sbyte)dy, (sbyte)dr };

    /// <summary>Each step the chassis moves by (dx, dy) units and turns by dr degrees for `moving` steps, then rests.</summary>
    public static TheoryData<string, float, float, float, int, int, sbyte[][]> Motions => new()
    {
        { "at rest: one record per 127 steps", 0f, 0f, 0f, 0, 300, new[] { R(127, 0, 0, 0), R(127, 0, 0, 0) } },
        { "slow crawl: a record every 4 steps", 0.005f, 0f, 0f, 12, 12, new[] { R(4, 2, 0, 0), R(4, 2, 0, 0), R(4, 2, 0, 0) } },
        { "creeping by a hundredth waits for more", 0.0025f, 0f, 0f, 16, 16, new[] { R(7, 2, 0, 0), R(8, 2, 0, 0) } },
        { "climbing and turning a little", 0.0f, 0.01f, 0.25f, 8, 8, new[] { R(4, 0, 4, 1), R(4, 0, 4, 1) } },
        // 2 units a step: every step is clamped, then the rest is caught up without losing any of it.
        { "fast: clamped every step, then caught up", 2f, 0f, 0f, 3, 10, new[] { R(1, 127, 0, 0), R(1, 127, 0, 0), R(1, 127, 0, 0), R(1, 127, 0, 0), R(4, 92, 0, 0) } },
        { "falling fast", 0f, -1.5f, 0f, 1, 6, new[] { R(1, 0, -127, 0), R(4, 0, -23, 0) } },
        { "a 170-degree turn is split", 0f, 0f, 170f, 1, 6, new[] { R(1, 0, 0, 127), R(4, 0, 0, 43) } },
        { "a turn below 127 degrees waits for its 4 steps", 0f, 0f, -100f, 1, 4, new[] { R(4, 0, 0, -100) } },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Recording_writes_records_by_the_rules(string name, float dx, float dy, float dr, int moving, int steps, sbyte[][] expected)
    {
        recorder.enabled = true;
        Assert.Equal((1000, 500, 0), (recorder.file!.OriginX, recorder.file.OriginY, recorder.file.OriginR));
        Vector3 start = chassis.position;
        float startAngle = 0.5f;
        for (int k = 1; k <= steps; k++)
        {
            int m = Math.Min(k, moving);
            chassis.position = start + new Vector3(dx * m, dy * m, 0f);
            chassis.eulerAngles = new Vector3(0, 0, startAngle + dr * m);
            recorder.DoPhysicsStep(k);
        }
        var file = GhostFile.FromBytes(recorder.file.bytes);
        var records = new List<sbyte[]>();
        while (file.Get() is { } r) records.Add(r);
        Assert.True(expected.Length == records.Count, $"{name}: {string.Join(" ", records.Select(r => $"({string.Join(",", r)})"))}");
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], records[i]);

        // The reconstructed pose never drifts from the quantised truth once the records caught up.
        var truth = GhostHelper.GetGhostPosition(chassis);
        var last = GhostTestVehicle.Poses(recorder.file)[^1].pose;
        var diff = truth - last;
        Assert.True(Math.Abs(diff.x) <= 1 && Math.Abs(diff.y) <= 1 && diff.r == 0, $"{name}: {truth} vs {last}");
    }

    [Fact]
    public void Freeze_appends_a_standstill_that_delays_the_replay()
    {
        recorder.enabled = true;
        recorder.DoPhysicsStep(1);
        recorder.Freeze(2f);
        Assert.Equal(R(100, 0, 0, 0), GhostFile.FromBytes(recorder.file!.bytes).Get());
        Assert.Equal(0, recorder.savedFrame);

        recorder.Freeze(5.1f);
        var records = GhostTestVehicle.Poses(recorder.file);
        Assert.Equal(new long[] { 100, 227, 354, 355 }, records.Select(r => r.frame));
        recorder.Freeze(-1f);
        recorder.Freeze(float.NaN);
        Assert.Equal(4, GhostTestVehicle.Poses(recorder.file).Count);
    }

    [Fact]
    public void Enabled_recorder_counts_physics_steps_from_its_first_enabling_and_allocates_nothing_per_step()
    {
        host.RunFrames(5);
        Assert.Equal(0, recorder.frame);
        recorder.enabled = true;
        host.RunFrames(3);
        Assert.Equal(3, recorder.frame);
        recorder.enabled = false;
        host.RunFrames(3);
        recorder.enabled = true;
        host.RunFrames(1);
        Assert.Equal(4, recorder.frame);

        // Moving smoothly (a record every few steps), after the buffer exists.
        var start = chassis.position;
        long frame = 100;
        for (int i = 0; i < 10; i++) { chassis.position = start + new Vector3(0.01f * i, 0, 0); recorder.DoPhysicsStep(++frame); }
        // Three passes of 5 000 steps: an allocation per step shows in every pass, while the runtime's own
        // one-off work (a method recompiled mid-loop) can land in one of them only.
        long fewest = long.MaxValue;
        int step = 10;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int end = step + 5000; step < end; step++)
            {
                chassis.position = start + new Vector3(0.01f * step, 0.003f * step, 0);
                recorder.DoPhysicsStep(++frame);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.True(recorder.file!.count > 3000, "every pass recorded");
    }
}
