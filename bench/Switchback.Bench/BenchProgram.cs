/*
 * Chooses a benchmark by the first argument, runs it and returns the process exit code. With no
 * arguments it runs the headless one on 1000 objects. An unknown name prints the usage and returns
 * 2.
 */
namespace Switchback.Bench;

/// <summary>Whole-run benchmarks of the engine on the headless host. Run in Release.</summary>
public static class BenchProgram
{
    public static int Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "headless";
        switch (which)
        {
            case "headless":
                HeadlessFrameBench.Run(objects: args.Length > 1 ? int.Parse(args[1]) : 1000);
                return 0;
            case "render":
                // The mesh count is read by position, so it has to come before no-shadows.
                RenderFrameBench.RunHeadless(meshes: args.Length > 1 ? int.Parse(args[1]) : 50, shadows: !args.Contains("no-shadows"));
                return 0;
            case "render-window":
                // Passes on RunWindow's code, which is 1 when no window could be created.
                return RenderFrameBench.RunWindow(meshes: args.Length > 1 ? int.Parse(args[1]) : 50, shadows: !args.Contains("no-shadows"));
            default:
                Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Switchback.Bench -- headless [objects] | render [meshes] [no-shadows] | render-window [meshes] [no-shadows]");
                return 2;
        }
    }
}
