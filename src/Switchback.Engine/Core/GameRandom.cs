namespace Switchback.Engine;

/// <summary>
/// The game's random source. Each host owns one: headless hosts seed it with a fixed value so that two
/// runs with the same inputs are identical.
/// </summary>
public static class GameRandom
{
    static System.Random Source => EngineContext.Require().random;

    public static void InitState(int seed) => EngineContext.Require().random = new System.Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)Source.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// <summary>An integer in [min, max) (max exclusive).</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);
}
