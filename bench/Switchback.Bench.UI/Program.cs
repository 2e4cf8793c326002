using Switchback.Bench.UI;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.UI;

// Whole-frame figures for a screen of about 200 interface elements over 50 meshes at 1280x720.
// Headless (default): layout, input routing and draw submission to the counting renderer, and the
// bytes allocated per frame in steady state. With --window (run under xvfb-run): the same screen
// drawn by raylib, with the interface's CPU time and the whole frame time.
bool window = args.Contains("--window");
const int warmup = 180, frames = 600;
var options = new HostOptions { width = 1280, height = 720, vsync = false, targetFrameRate = 0, consoleLog = false };

if (args.Contains("--empty"))
{
    // The engine loop alone, for comparison.
    using var host = HeadlessHost.CreateTemporary(options);
    host.RunFrames(warmup);
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.RunFrames(frames);
    Console.WriteLine($"empty loop: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:F1} bytes per frame");
    return 0;
}

if (!window)
{
    using var host = HeadlessHost.CreateTemporary(options);
    int graphics = UIBenchScreen.Build(!args.Contains("--no-meshes"), !args.Contains("--static"));
    var anim = EngineContext.Current!.FindObjectOfTypeForBench();
    host.RunFrames(warmup);
    anim.recording = true;
    long before = GC.GetAllocatedBytesForCurrentThread();
    int gen0 = GC.CollectionCount(0);
    host.RunFrames(frames);
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    anim.recording = false;
    Report("headless", graphics, anim, allocated / (double)frames, GC.CollectionCount(0) - gen0);
    return 0;
}

var wh = WindowHost.TryCreate(options, out var error);
if (wh is null) { Console.Error.WriteLine(error); return 1; }
using (wh)
{
    int graphics = UIBenchScreen.Build();
    var anim = EngineContext.Current!.FindObjectOfTypeForBench();
    var rec = new GameObject("Recorder").AddComponent<BenchRecorder>();
    rec.anim = anim;
    rec.startAt = warmup;
    wh.Run(warmup + frames + 1);
    Report("window (raylib, Xvfb)", graphics, anim, rec.bytesPerFrame, -1);
}
return 0;

static void Report(string mode, int graphics, UIBenchAnimator a, double bytesPerFrame, int gcs)
{
    var ui = a.uiMs.Skip(1).OrderBy(x => x).ToArray();
    var fr = a.frameMs.Skip(1).OrderBy(x => x).ToArray();
    double P(double[] s, double q) => s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    Console.WriteLine($"mode: {mode}; graphics on screen: {graphics}; meshes: 50; frames measured: {ui.Length}");
    Console.WriteLine($"interface CPU per frame (layout + input + draw submission): mean {ui.Average():F3} ms, median {P(ui, 0.5):F3} ms, p95 {P(ui, 0.95):F3} ms, max {ui.Max():F3} ms");
    var dr = a.drawMs.Skip(1).OrderBy(x => x).ToArray();
    Console.WriteLine($"  of which draw submission: mean {dr.Average():F3} ms, median {P(dr, 0.5):F3} ms");
    if (mode.StartsWith("window")) Console.WriteLine($"whole frame time: mean {fr.Average():F3} ms, median {P(fr, 0.5):F3} ms, p95 {P(fr, 0.95):F3} ms ({1000 / fr.Average():F0} fps)");
    Console.WriteLine($"allocated per frame in steady state: {bytesPerFrame:F1} bytes" + (gcs >= 0 ? $"; gen-0 collections: {gcs}" : ""));
}
