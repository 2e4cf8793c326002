/*
 * Fetches the bench animator from the scene object named Canvas.
 */
using Switchback.Engine;

namespace Switchback.Bench.UI;

public static class BenchExtensions
{
    public static UIBenchAnimator FindObjectOfTypeForBench(this EngineContext _) =>
        GameObject.Find("Canvas")!.GetComponent<UIBenchAnimator>()!;
}
