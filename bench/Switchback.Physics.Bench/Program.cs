using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Physics.Bench;

/// <summary>
/// Steps the benchmark world through the engine's physics layer and, in a second identical world, the
/// solver directly, alternating rounds in one process, and prints steps per second and the overhead.
/// </summary>
public static class Program
{
    const float Dt = 0.02f;

    public static int Main(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 15_000;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        const int chunk = 250;
        Console.WriteLine($"world: {BenchWorld.TerrainPoints}-point edge terrain, car (chassis, 2 arms, 2 wheels, 4 hinges, 2 springs), 10-body rag doll");
        Console.WriteLine($"{steps} steps of {Dt} s per world and round, {rounds} rounds; the two worlds step in alternating chunks of {chunk}");

        var layer = new List<double>();
        var direct = new List<double>();
        double travel = 0, layerBytes = 0, directBytes = 0;
        for (int round = -1; round < rounds; round++)
        {
            using var a = new Side(throughLayer: true);
            using var b = new Side(throughLayer: false);
            a.Run(2000); b.Run(2000);                      // warm-up: JIT tiers, settled contacts
            a.elapsed = b.elapsed = TimeSpan.Zero;
            a.allocated = b.allocated = 0;
            for (int done = 0; done < steps; done += chunk) { a.Run(chunk); b.Run(chunk); }
            if (round < 0)
            {
                // The first round runs while the JIT is still compiling the hot paths: shown, not counted.
                Console.WriteLine($"warm-up round: layer {steps / a.elapsed.TotalSeconds,9:N0} steps/s   direct {steps / b.elapsed.TotalSeconds,9:N0} steps/s (not counted)");
                continue;
            }
            layer.Add(steps / a.elapsed.TotalSeconds);
            direct.Add(steps / b.elapsed.TotalSeconds);
            travel = a.Travel;
            layerBytes = (double)a.allocated / steps;
            directBytes = (double)b.allocated / steps;
            if (MathF.Abs(a.Travel - b.Travel) > 0.01f) Console.WriteLine($"note: the worlds drifted apart ({a.Travel:0.00} m vs {b.Travel:0.00} m)");
            Console.WriteLine($"round {round + 1}: layer {layer[^1],9:N0} steps/s   direct {direct[^1],9:N0} steps/s   overhead {(direct[^1] / layer[^1] - 1) * 100,5:0.0} %");
        }
        double ml = Median(layer), md = Median(direct);
        // Both worlds of a round share the machine's load at that moment, so the overhead is taken per round.
        double overhead = Median(layer.Select((l, i) => direct[i] / l - 1.0).ToList());
        Console.WriteLine();
        Console.WriteLine($"median through the layer : {ml:N0} steps/s ({1e6 / ml:0.0} us/step)");
        Console.WriteLine($"median solver directly   : {md:N0} steps/s ({1e6 / md:0.0} us/step)");
        Console.WriteLine($"layer overhead           : {overhead * 100:0.0} % (median of the rounds' ratios)");
        Console.WriteLine($"car travelled per round  : {travel:0} m");
        Console.WriteLine($"allocated per step       : {layerBytes:0.0} bytes (layer), {directBytes:0.0} bytes (direct)");
        bool ok = ml >= 10_000 && overhead <= 0.15;
        Console.WriteLine(ok ? "targets met (>= 10 000 steps/s, <= 15 % overhead)" : "TARGETS MISSED (>= 10 000 steps/s, <= 15 % overhead)");
        return ok ? 0 : 1;
    }

    /// <summary>One host with the world, stepped either through the layer or straight on the solver.</summary>
    sealed class Side : IDisposable
    {
        readonly HeadlessHost host;
        readonly PhysicsSystem system;
        readonly Rigidbody2D chassis;
        readonly bool throughLayer;
        readonly float startX;
        public TimeSpan elapsed;
        public long allocated;

        public Side(bool throughLayer)
        {
            this.throughLayer = throughLayer;
            host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = Dt });
            chassis = BenchWorld.Build();
            system = host.context.GetSystem<PhysicsSystem>();
            // The bare solver runs its own continuous pass on every step, as it comes; the layer runs its own stage.
            if (!throughLayer) system.continuous.mode = ContinuousPass.Solver;
            host.Step();                                    // objects go live: bodies and joints are made
            if (!throughLayer)
            {
                system.world.ContactManager.PreSolve = null;   // the bare solver: no callbacks of ours,
                system.triggers.Detach(system.world);          // nor our pair filter and trigger pairs
                system.world.Remove(system.triggers);
            }
            startX = chassis.body!.Position.X;
        }

        public float Travel => chassis.body!.Position.X - startX;

        public void Run(int n)
        {
            host.Activate();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) Step(system, throughLayer);
            elapsed += Stopwatch.GetElapsedTime(t0);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        public void Dispose() => host.Dispose();
    }

    static void Step(PhysicsSystem system, bool throughLayer)
    {
        if (throughLayer) system.Simulate(Dt);
        else system.world.Step(Dt);
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
