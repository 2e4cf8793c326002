/*
 * Measures the engine loop with many small moving objects. Run fills a headless host with Bobber
 * objects, runs warm-up frames, then times five rounds on the same host and prints the spread of
 * frame rates and the highest allocation. Its data goes to a uniquely named temporary directory
 * that is deleted at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Bench;

/// <summary>
/// Frames per second of the headless host with N objects that each run a behaviour every frame and
/// every physics step, and the bytes allocated per frame once the scene is warm.
/// </summary>
public static class HeadlessFrameBench
{
    sealed class Bobber : Behaviour
    {
        /// <summary>
        /// Starts at a tenth of the object's x, so neighbours bob out of step; it advances in
        /// physics steps and is read in Update.
        /// </summary>
        float phase;
        Vector3 home;

        protected override void Start() { home = transform.localPosition; phase = home.X * 0.1f; }

        protected override void FixedUpdate() => phase += Time.deltaTime;

        protected override void Update()
        {
            // Starting from home each frame keeps the offset within 0.5 instead of adding up.
            var p = home;
            p.Y += MathF.Sin(phase * 3f) * 0.5f;
            transform.localPosition = p;
        }
    }

    public static void Run(int objects)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchback-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { dataDir = dir, consoleLog = false });
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.localPosition = new Vector3(i, 0, 0);
            go.AddComponent<Bobber>();
        }
        host.RunFrames(2000); // warm up: JIT tiers, list growth

        const int measured = 1000;
        const int rounds = 5;
        var fps = new List<double>();
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(measured);
            double secs = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Keeps the worst round, so an allocation that happens in one round still shows.
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            fps.Add(measured / secs);
        }
        fps.Sort();
        Console.WriteLine($"headless host, {objects} objects with a behaviour each (Update + FixedUpdate), {measured} frames x {rounds} rounds");
        // After sorting, index 5 / 2 = 2 is the middle of the five rounds.
        Console.WriteLine($"frames per second: min {fps[0]:F0}, median {fps[rounds / 2]:F0}, max {fps[^1]:F0}");
        Console.WriteLine($"bytes allocated per frame (worst round): {(double)bytes / measured:F2}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
