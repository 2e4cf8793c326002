/*
 * Measures the drawing cost of one generated scene in two ways. RunHeadless steps the host itself
 * and reads the frame timing after each step. RunWindow hands the loop to the window host, so a
 * Probe behaviour inside the scene takes the samples from its Update. Both create the host first,
 * since BuildScene and the shadow setting act on the running engine, and both discard warm-up
 * frames before measuring.
 */
using System.Diagnostics;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Bench;

/// <summary>
/// The cost of drawing a scene of N meshes (a tenth of them transparent, all turning every frame so
/// bounds, culling and sorting are redone; real-time shadows unless "no-shadows"): CPU time per frame
/// and bytes allocated per frame once warm.
/// Headless measures the render system's own work; with a window (under Xvfb) the raylib submission too.
/// </summary>
public static class RenderFrameBench
{
    /// <summary>
    /// Turning speed depends on the x position, so objects differ: x = -12 gives 8 degrees per
    /// second and x = 11.4 gives 31.4. The position must be set before Start runs.
    /// </summary>
    sealed class Turner : Behaviour
    {
        float speed;
        protected override void Start() => speed = 20f + transform.position.X;
        protected override void Update() => transform.Rotate(0, speed * Time.deltaTime, 0);
    }

    /// <summary>
    /// Meshes and materials are created once and shared by the objects, so the count changes the
    /// number of renderers and not the number of assets.
    /// </summary>
    static void BuildScene(int meshes)
    {
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 2, -18);
        cam.transform.rotation = EulerMath.FromEuler(5, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 40;
        c.clearFlags = CameraClearFlags.Skybox;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = EulerMath.FromEuler(50, 30, 0);
        sun.shadows = LightShadows.Soft;
        var tex = new Texture2D(64, 64);
        // Makes a checkerboard of 8-pixel squares: (8, 0) sums to 1 and is gray, (8, 8) sums to 2
        // and is white.
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) tex.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.white : Color.gray);
        // SetPixel changes are not uploaded for drawing until Apply is called.
        tex.Apply();
        var opaque = new Material(Shader.Find("Standard")!) { mainTexture = tex };
        var glass = new Material(Shader.Find("Transparent/Diffuse")!) { color = new Color(0.6f, 0.8f, 1f, 0.5f) };
        var cube = Primitives.Cube(Vector3.One);
        var wheel = Primitives.Cylinder(0.5f, 0.3f, 12);
        for (int i = 0; i < meshes; i++)
        {
            var go = new GameObject("m" + i);
            // Ten to a row over three depths: i = 14 lands at x = -1.6, y = -0.4, z = 3.
            go.transform.position = new Vector3(-12 + (i % 10) * 2.6f, -2 + (i / 10) * 1.6f, (i % 3) * 1.5f);
            go.AddComponent<MeshFilter>().sharedMesh = i % 2 == 0 ? cube : wheel;
            // Indices 9, 19, 29 and so on are transparent, which matches the printed meshes / 10:
            // 25 meshes have 2. These indices are odd, so the transparent objects are all
            // cylinders.
            go.AddComponent<MeshRenderer>().sharedMaterial = i % 10 == 9 ? glass : opaque;
            go.AddComponent<Turner>();
        }
    }

    public static void RunHeadless(int meshes, bool shadows = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchback-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { dataDir = dir, consoleLog = false });
        BuildScene(meshes);
        if (!shadows) QualitySettings.shadows = ShadowQuality.Disable;
        // Held for the draw call count printed at the end, which is that of the last frame and not
        // an average.
        var renders = host.context.GetSystem<RenderSystem>();
        host.RunFrames(2000);

        const int measured = 2000, rounds = 5;
        var perFrameMs = new List<double>();
        var renderMs = new List<double>();
        long bytes = 0;
        // Allocated once out here so the buffer does not count towards the bytes per frame.
        var timings = new FrameTiming[1];
        // Round -1 warms up the measuring loop itself and is not counted.
        for (int r = -1; r < rounds; r++)
        {
            double render = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < measured; f++)
            {
                host.Step();
                // Capture has to follow the step and precede the read, or the timing added would
                // not be this frame's.
                FrameTimingManager.CaptureFrameTimings();
                FrameTimingManager.GetLatestTimings(1, timings);
                render += timings[0].cpuRenderTime;
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Both readings are taken before the lists are added to, so their growth stays out of
            // the result.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (r < 0) continue;
            bytes = Math.Max(bytes, allocated);
            perFrameMs.Add(ms / measured);
            renderMs.Add(render / measured);
        }
        // The lists are sorted separately, so the two medians may come from different rounds.
        perFrameMs.Sort(); renderMs.Sort();
        Console.WriteLine($"headless host, {meshes} meshes ({meshes / 10} transparent), all turning, shadows {(shadows ? "on" : "off")}, {measured} frames x {rounds} rounds");
        Console.WriteLine($"whole frame CPU ms: median {perFrameMs[rounds / 2]:F4} (min {perFrameMs[0]:F4}, max {perFrameMs[^1]:F4})");
        Console.WriteLine($"render system CPU ms (cull, sort, submit): median {renderMs[rounds / 2]:F4}");
        Console.WriteLine($"draw calls per frame: {renders.drawCallsLastFrame}");
        Console.WriteLine($"bytes allocated per frame (worst round): {(double)bytes / measured:F2}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Samples from inside a loop that the window host owns. RunWindow sets warmup, measured and
    /// the capacity of samples before the loop starts, and reads the results after it ends.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public int warmup, measured;
        public readonly List<FrameTiming> samples = new();
        public long bytesBefore, bytesAfter;
        public long t0, t1;
        readonly FrameTiming[] one = new FrameTiming[1];
        int frame;

        protected override void Update()
        {
            frame++;
            // frame counts from 1. With a warm-up of 300 and 1000 measured, the clock starts in
            // frame 300, samples come from frames 301 to 1300, and the clock stops in frame 1300,
            // which spans exactly 1000 frame intervals.
            if (frame == warmup) { bytesBefore = GC.GetAllocatedBytesForCurrentThread(); t0 = Stopwatch.GetTimestamp(); }
            if (frame > warmup && frame <= warmup + measured)
            {
                FrameTimingManager.CaptureFrameTimings();
                // The capacity test keeps Add from growing the list, which would allocate during
                // the measurement. If the capacity were not set beforehand, nothing would be
                // stored.
                if (FrameTimingManager.GetLatestTimings(1, one) == 1 && samples.Count < samples.Capacity) samples.Add(one[0]);
            }
            if (frame == warmup + measured) { bytesAfter = GC.GetAllocatedBytesForCurrentThread(); t1 = Stopwatch.GetTimestamp(); }
        }
    }

    /// <summary>
    /// Returns 1 with the reason on standard error when no window can be created, and 0 after a
    /// full run.
    /// </summary>
    public static int RunWindow(int meshes, bool shadows = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchback-bench-" + Guid.NewGuid().ToString("N"));
        var host = WindowHost.TryCreate(new HostOptions { dataDir = dir, consoleLog = false, vsync = false, targetFrameRate = 0 }, out var error);
        if (host is null) { Console.Error.WriteLine(error); return 1; }
        const int warmup = 300, measured = 1000;
        // Declared outside the using block because its fields are read after the host is disposed.
        Probe probe;
        using (host)
        {
            BuildScene(meshes);
            if (!shadows) QualitySettings.shadows = ShadowQuality.Disable;
            probe = new GameObject("Probe").AddComponent<Probe>();
            probe.warmup = warmup; probe.measured = measured;
            probe.samples.Capacity = measured;
            // Two frames more than the probe needs, so its closing reading in frame 1300 falls
            // inside the run.
            host.Run(frames: warmup + measured + 2);
        }
        var s = probe.samples;
        double wall = Stopwatch.GetElapsedTime(probe.t0, probe.t1).TotalMilliseconds / measured;
        Console.WriteLine($"window (raylib), {meshes} meshes ({meshes / 10} transparent), shadows {(shadows ? "on" : "off")}, 1280x720, vsync off, {measured} frames after {warmup} warm-up");
        Console.WriteLine($"frame time (wall, includes presenting): {wall:F3} ms");
        Console.WriteLine($"draw submission CPU ms: mean {s.Average(t => t.cpuRenderTime):F3}, 90th percentile {Percentile(s.Select(t => t.cpuRenderTime), 0.9):F3}");
        // All is true for an empty list, hence the count test. One sample without a GPU timer is
        // enough to change the label.
        bool gpu = s.Count > 0 && s.All(t => t.measuredOnGpu);
        Console.WriteLine($"GPU frame time ({(gpu ? "GPU timer queries" : "submission clock: no GPU timer")}): mean {s.Average(t => t.gpuFrameTime):F3} ms");
        Console.WriteLine($"bytes allocated per frame: {(double)(probe.bytesAfter - probe.bytesBefore) / measured:F2}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Takes the sorted value at index q times the count, without interpolation: 1000 values at 0.9
    /// give index 900. The index is capped at the last element for q = 1, and an empty input gives
    /// 0.
    /// </summary>
    static double Percentile(IEnumerable<double> values, double q)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length == 0 ? 0 : a[Math.Min(a.Length - 1, (int)(q * a.Length))];
    }
}
