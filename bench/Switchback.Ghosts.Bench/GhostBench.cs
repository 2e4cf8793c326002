using System.Diagnostics;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Ghosts.Bench;

/// <summary>
/// Ghost recording and replay costs on the headless host: bytes allocated per recorded step, the size
/// of a 3-minute ride's ghost, and the replay's own time per physics step beyond the kinematic move.
/// </summary>
public static class GhostBench
{
    const int RideSteps = 3 * 60 * 50;   // 3 minutes of 0.02 s physics steps
    const int Rounds = 7;

    /// <summary>A stand-in vehicle: a root with a chassis body, as the ghost components expect.</summary>
    static (GameObject root, Transform chassis) Vehicle()
    {
        var root = new GameObject("Vehicle");
        var chassis = new GameObject("Chassis");
        chassis.transform.SetParent(root.transform, false);
        chassis.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.5f);
        chassis.AddComponent<Rigidbody2D>();
        return (root, chassis.transform);
    }

    /// <summary>
    /// A hard ride for the recorder: always moving (11 to 19 units per second) over bumps that keep the
    /// chassis turning, so it writes as often as smooth motion allows.
    /// </summary>
    static void Pose(Transform chassis, int step)
    {
        double t = step * 0.02;
        double x = 2 + 15 * t + 10 * Math.Sin(t * 0.4);
        double y = 3 * Math.Sin(x * 0.21) + 0.6 * Math.Sin(x * 1.3);
        double slope = 3 * 0.21 * Math.Cos(x * 0.21) + 0.6 * 1.3 * Math.Cos(x * 1.3);
        chassis.position = new Vector3((float)x, (float)y, 0f);
        chassis.eulerAngles = new Vector3(0f, 0f, (float)(Math.Atan(slope) * 180 / Math.PI));
    }

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "level") return RunLevel(args.Length > 1 ? args[1] : "forest01");
        if (args.Length > 0) { Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Switchback.Ghosts.Bench [-- level [ID]]"); return 2; }
        var dir = Path.Combine(Path.GetTempPath(), "switchback-ghost-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { dataDir = dir, consoleLog = false, frameTime = 0.02 });
        host.Step();

        // Recording.
        var (root, chassis) = Vehicle();
        var recorder = root.AddComponent<GhostVehicleRecorder>();
        Pose(chassis, 0);
        recorder.enabled = true;
        // The one buffer of a recording is allocated with its first record.
        for (int s = 1; s <= 8; s++) { Pose(chassis, s); recorder.DoPhysicsStep(s); }
        long allocated = 0;
        for (int s = 9; s <= RideSteps; s++)
        {
            Pose(chassis, s);   // moving the transform is the vehicle's own cost, outside the measure
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            recorder.DoPhysicsStep(s);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        var bytes = recorder.file!.bytes;
        int records = recorder.file.count / 4;

        // Time per recorded step: the same ride again, poses prepared up front, records into a fresh file.
        var recordNs = new List<double>();
        for (int round = 0; round < Rounds + 1; round++)
        {
            recorder.file = new GhostFile { Vehicle = "bench" };
            Pose(chassis, 0);
            recorder.savedPosition = GhostHelper.GetGhostPosition(chassis);
            recorder.savedFrame = 0;
            double total = 0;
            for (int s = 1; s <= RideSteps; s++)
            {
                Pose(chassis, s);
                _ = chassis.position;   // the transform's own refresh, outside the measure
                long t0 = Stopwatch.GetTimestamp();
                recorder.DoPhysicsStep(s);
                total += Stopwatch.GetTimestamp() - t0;
            }
            if (round > 0) recordNs.Add(total * 1e9 / Stopwatch.Frequency / RideSteps);
        }
        recordNs.Sort();
        Console.WriteLine($"recording, {RideSteps} physics steps (3 minutes, always moving and turning):");
        Console.WriteLine($"  bytes allocated while recording (after the buffer): {allocated} ({(double)allocated / RideSteps:F3} per step)");
        Console.WriteLine($"  time per recorded step (median of {Rounds}): {recordNs[Rounds / 2]:F0} ns, timer included");
        Console.WriteLine($"  ghost file: {bytes.Length} bytes ({bytes.Length / 1024.0:F1} KB), {records} records, a record every {(double)RideSteps / records:F2} steps");

        // Replay: the player's whole step against the kinematic move alone, on a fresh ghost each round,
        // over the steps the records cover.
        int covered = 0;
        for (int i = 0; i < recorder.file.count; i += 4) covered += recorder.file.data![i];
        var perStep = new List<double>();
        var moveOnly = new List<double>();
        for (int round = 0; round < Rounds * 2 + 1; round++)
        {
            var (groot, _) = Vehicle();
            var player = groot.AddComponent<GhostVehiclePlayer>();
            player.file = GhostFile.FromBytes(bytes);
            player.enabled = true;
            var body = player.chassisBody!;

            long t0 = Stopwatch.GetTimestamp();
            for (int s = 1; s <= covered; s++) player.DoPhysicsStep(s);
            double replay = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / covered;
            if (player.finished) throw new InvalidOperationException("the replay ended before the ride");

            var p = new Vector2(1f, 2f);
            float r = 0f;
            long t2 = Stopwatch.GetTimestamp();
            for (int s = 1; s <= covered; s++)
            {
                p.X += 0.001f;
                r += 0.01f;
                body.MovePosition(p);
                body.MoveRotation(r);
            }
            double move = Stopwatch.GetElapsedTime(t2).TotalMilliseconds * 1e6 / covered;
            EngineObject.DestroyImmediate(groot);
            if (round == 0) continue;   // warm-up
            perStep.Add(replay);
            moveOnly.Add(move);
        }
        perStep.Sort();
        moveOnly.Sort();
        double median = perStep[perStep.Count / 2], baseline = moveOnly[moveOnly.Count / 2];
        Console.WriteLine($"replay, {covered} physics steps x {perStep.Count} rounds (median):");
        Console.WriteLine($"  player step {median:F1} ns, kinematic move alone {baseline:F1} ns, replay's own cost {median - baseline:F1} ns per step");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The ghost of a whole bot ride of a level: its size and how often it records.</summary>
    static int RunLevel(string level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchback-ghost-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { dataDir = dir, consoleLog = false });
        host.Step();
        if (!RideLauncher.Start(level, null, bot: true, quitAtEnd: false, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        BotDriver? bot = null;
        host.RunUntil(() => (bot ??= EngineObject.FindObjectOfType<BotDriver>())?.resultLine is not null, 60 * 600);
        var manager = EngineObject.FindObjectOfType<LevelManager>();
        var file = manager?.ghostRecorder?.file;
        if (bot?.resultLine is null || file is null) { Console.Error.WriteLine("the bot ride did not end"); return 1; }
        int steps = 0;
        for (int i = 0; i < file.count; i += 4) steps += file.data![i];
        double minutes = steps * 0.02 / 60;
        int size = file.bytes.Length;
        Console.WriteLine(bot.resultLine);
        Console.WriteLine($"ghost of the ride: {size} bytes, {file.count / 4} records over {steps} steps ({steps * 0.02:F1} s), a record every {steps / (file.count / 4.0):F2} steps");
        Console.WriteLine($"  {size / minutes / 1024:F1} KB per minute: {3 * size / minutes / 1024:F1} KB for 3 minutes at this pace");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
