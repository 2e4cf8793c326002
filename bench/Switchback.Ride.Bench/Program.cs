/*
 * Picks a mode and a level from the arguments, runs that mode with a fresh temporary data folder
 * and returns its result as the exit code. Both modes call AddProbe before RideLauncher.Start, so
 * that a RideProbe is created once a scene loads and gathers the figures while the host runs. The
 * probe comes back through a one-element array, which is read after the host has stopped running.
 * Headless repeats the ride on a new host per round and reports the median speed, while Window
 * rides once and reports percentiles and phase times.
 */
using System.Diagnostics;
using Switchback;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.RideBench;

// Whole-ride benchmarks: the bot rides a level on the headless host (simulation speed, allocations per
// frame) or in a window (frame-time percentiles). Run in Release.
using var allocTypes = Environment.GetEnvironmentVariable("RIDE_BENCH_ALLOC_TYPES") == "1" ? new AllocTypes() : null;
string mode = args.Length > 0 ? args[0] : "headless";
string level = args.Length > 1 ? args[1] : "forest01";
var dir = Path.Combine(Path.GetTempPath(), "switchback-ride-bench-" + Guid.NewGuid().ToString("N"));
try
{
    switch (mode)
    {
        // The result waits in rc so that the allocation samples can be printed after the ride and
        // before the return.
        case "headless": { var rc = Headless(level, dir); allocTypes?.Print(); return rc; }
        case "window": { var rc = Window(level, dir); allocTypes?.Print(); return rc; }
        default:
            Console.Error.WriteLine("usage: Switchback.Ride.Bench headless|window [level]");
            return 2;
    }
}
finally
{
    // An IOException is dropped so that it cannot replace the exit code. That covers a folder that
    // was never created, as after the usage message, because DirectoryNotFoundException derives
    // from it.
    try { Directory.Delete(dir, true); } catch (IOException) { }
}

// The probe does not exist yet when this returns, so the caller passes an array and the handler
// fills slot 0 later, when a scene loads.
static void AddProbe(RideProbe[] holder)
{
    void Added(Scene s, LoadSceneMode m)
    {
        // A filled slot makes later scene loads do nothing, which gives one probe per holder. The
        // ride screen scene is passed over, so the probe goes into the first other scene.
        if (holder[0] is not null || s.name == LevelManager.RideScreenScene) return;
        holder[0] = new GameObject("Probe").AddComponent<RideProbe>();
    }
    SceneManager.sceneLoaded += Added;
}

static int Headless(string level, string dir)
{
    // The JIT keeps promoting hot methods for several rides (tiered compilation with profile-guided
    // recompiles), so the first rounds are shown but only the later ones count.
    int rounds = int.TryParse(Environment.GetEnvironmentVariable("RIDE_BENCH_ROUNDS"), out var n) && n > 0 ? n : 8;
    // At least one round must count, or the median below would index an empty list: 8 rounds give
    // 3 warm and 5 counted, 1 round gives 0 warm and 1 counted.
    int warm = Math.Min(3, rounds - 1);
    var speeds = new List<double>();
    var bytesPerFrame = new List<double>();
    for (int round = 0; round < rounds; round++)
    {
        // A data folder per round keeps what one ride saves from changing the next.
        var options = new HostOptions { dataDir = Path.Combine(dir, round.ToString()), consoleLog = false };
        if (Environment.GetEnvironmentVariable("RIDE_BENCH_FRAME") is { } ft) options.frameTime = double.Parse(ft, System.Globalization.CultureInfo.InvariantCulture);
        using var host = new HeadlessHost(options);
        var probe = new RideProbe[1];
        AddProbe(probe);
        if (!RideLauncher.Start(level, null, bot: true, quitAtEnd: true, out var error)) { Console.Error.WriteLine(error); return 1; }
        // These counters are running totals for the process, so they are read as baselines before
        // the clock starts and subtracted below. False asks for all threads, true for the current
        // one.
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(false);
        var mainJitTime = System.Runtime.JitInfo.GetCompilationTime(true);
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(false);
        var gcPause = GC.GetTotalPauseDuration();
        int gcs = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes();
        long t0 = Stopwatch.GetTimestamp();
        // The condition never ends the run: that is left to quitAtEnd, with 200,000 as the upper
        // limit.
        host.RunUntil(() => false, 200_000);
        long t1 = Stopwatch.GetTimestamp();
        double wall = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        // Simulated time is frames times the fixed frame time, so 3,000 frames of 0.02 s are 60 s,
        // and 0.5 s of wall time makes that 120x.
        double simulated = host.frameCount * options.frameTime;
        var p = probe[0];
        bool counted = round >= warm;
        Console.WriteLine($"round {round + 1}{(counted ? "" : " (JIT warming up, not counted)")}: {host.frameCount} frames, simulated {simulated:F1} s in {wall:F2} s wall: {simulated / wall:F0}x real time");
        if (p is not null && p.frameMs.Count > 0)
        {
            // The ride less its load and its first frames: what the simulation itself runs at.
            double racingWall = p.frameMs.Sum() / 1000.0;
            Console.WriteLine($"  racing: {p.frameMs.Count} frames in {racingWall:F2} s wall: {p.frameMs.Count * options.frameTime / racingWall:F0}x real time");
        }
        // racingFrom stays 0 when no racing frame was seen, and the time spans below would then
        // start from a meaningless timestamp.
        if (p is not null && p.racingFrom != 0)
        {
            // Where the ride's wall time went, and how much of it the JIT took (all threads, and this one).
            Console.WriteLine($"  load {Stopwatch.GetElapsedTime(t0, p.firstFrameAt).TotalSeconds:F3} s, countdown {Stopwatch.GetElapsedTime(p.firstFrameAt, p.racingFrom).TotalSeconds:F3} s, racing to the end {Stopwatch.GetElapsedTime(p.racingFrom, t1).TotalSeconds:F3} s; " +
                $"JIT {System.Runtime.JitInfo.GetCompiledMethodCount(false) - jitMethods} methods, {(System.Runtime.JitInfo.GetCompilationTime(false) - jitTime).TotalSeconds:F3} s ({(System.Runtime.JitInfo.GetCompilationTime(true) - mainJitTime).TotalSeconds:F3} s on the main thread); " +
                $"GC {GC.CollectionCount(0) - gcs} collections, {(GC.GetTotalPauseDuration() - gcPause).TotalSeconds:F3} s paused, {(GC.GetTotalAllocatedBytes() - allocated) / 1e6:F1} MB allocated");
        }
        // A ride that ends within the probe's warm-up has no steady frames, and this check avoids
        // dividing by zero.
        if (p is not null && p.steadyFrames > 0)
        {
            double perFrame = (double)p.steadyBytes / p.steadyFrames;
            Console.WriteLine($"  allocated while racing: {perFrame:F1} bytes per frame over {p.steadyFrames} frames; {p.cleanFrames} of them allocated nothing");
            if (counted) bytesPerFrame.Add(perFrame);
        }
        if (counted) speeds.Add(simulated / wall);
    }
    // Sorting serves both the range and the median. With an even count the index picks the upper
    // of the two middle values: 4 speeds give index 2.
    speeds.Sort();
    Console.WriteLine($"median of rounds {warm + 1} to {rounds}: {speeds[speeds.Count / 2]:F0}x real time (range {speeds[0]:F0}x to {speeds[^1]:F0}x)" +
        (bytesPerFrame.Count > 0 ? $", {bytesPerFrame.Max():F1} bytes per racing frame at most" : ""));
    return 0;
}

// Returns 1 when no window can be made, the level does not start or no racing frame was measured.
static int Window(string level, string dir)
{
    var host = WindowHost.TryCreate(new HostOptions { dataDir = dir, consoleLog = false }, out var error);
    if (host is null) { Console.Error.WriteLine(error); return 1; }
    var probe = new RideProbe[1];
    using (host)
    {
        AddProbe(probe);
        if (!RideLauncher.Start(level, null, bot: true, quitAtEnd: true, out var startError)) { Console.Error.WriteLine(startError); return 1; }
        // RIDE_BENCH_FRAMES=N stops after N frames (quicker comparisons of one build against another).
        host.Run(int.TryParse(Environment.GetEnvironmentVariable("RIDE_BENCH_FRAMES"), out var maxFrames) && maxFrames > 0 ? maxFrames : null, null);
    }
    // The host is disposed by now, but the probe's lists and sums are ordinary managed data and
    // can still be read.
    var p = probe[0];
    if (p is null || p.frameMs.Count == 0) { Console.Error.WriteLine("no frames measured"); return 1; }
    var ms = p.frameMs.OrderBy(v => v).ToArray();
    // The rank is truncated, so with 1,000 frames P(0.99) reads index 990. The Math.Min keeps a q
    // of 1 inside the array.
    double P(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
    Console.WriteLine($"window 1280x720, {ms.Length} racing frames: frame time p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {ms[^1]:F2} ms");
    Console.WriteLine($"  allocated while racing: {(double)p.steadyBytes / p.steadyFrames:F1} bytes per frame");
    // Each phase is sorted on its own, so the p50 and p99 of different phases may come from
    // different frames and need not add up. The probe adds to phases whenever it adds to frameMs,
    // so the array is not empty here.
    void Phase(string name, Func<FramePhases, double> of)
    {
        var v = p.phases.Select(of).OrderBy(x => x).ToArray();
        Console.WriteLine($"  {name,-10} mean {v.Average(),6:F2} ms, p50 {v[v.Length / 2],6:F2}, p99 {v[Math.Min(v.Length - 1, (int)(0.99 * v.Length))],6:F2}");
    }
    Phase("update", f => f.updateMs);
    Phase("scene", f => f.sceneMs);
    Phase("interface", f => f.interfaceMs);
    Phase("present", f => f.presentMs);
    Phase("end", f => f.endMs);
    Phase("work", f => f.workMs);
    Phase("wait", f => f.waitMs);
    // Where the slowest frames went: the mean phases of the slowest 1 % (by work).
    var slow = p.phases.OrderByDescending(f => f.workMs).Take(Math.Max(1, p.phases.Count / 100)).ToArray();
    Console.WriteLine($"  slowest 1 %: update {slow.Average(f => f.updateMs):F2}, scene {slow.Average(f => f.sceneMs):F2}, interface {slow.Average(f => f.interfaceMs):F2}, present {slow.Average(f => f.presentMs):F2} ms");
    if (p.gpuMs.Count > 0) Console.WriteLine($"  GPU timer queries: mean {p.gpuMs.Average():F2} ms over {p.gpuMs.Count} frames");
    // The sums are divided by frameMs.Count and not by steadyFrames, because the probe stops
    // adding draw calls once its frame list is full.
    Console.WriteLine($"  per frame: {(double)p.drawCalls / p.frameMs.Count:F0} draw calls, {(double)p.shadowCasters / p.frameMs.Count:F0} shadow casters");
    return 0;
}
