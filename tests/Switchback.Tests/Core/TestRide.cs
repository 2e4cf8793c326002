/*
 * Supplies ride records through plain settable properties, so a test states just the fields it
 * cares about. Each instance gets its own random uuid, while duel stays Guid.Empty unless it is
 * set.
 */
namespace Switchback.Tests.Core;

/// <summary>A ride record with every field settable; the defaults are an ordinary crash on the first level.</summary>
public sealed class TestRide : IRide
{
    public TestRide() { }
    public TestRide(Guid duel, int coins) { this.duel = duel; this.coins = coins; }

    public Guid uuid { get; set; } = Guid.NewGuid();
    public Guid duel { get; set; }
    public string level { get; set; } = "forest01";
    public string vehicle { get; set; } = "rusty";
    /// <summary>
    /// The initialiser runs per instance, so a test may change one ride's levels without touching
    /// another's.
    /// </summary>
    public int[] upgrades { get; set; } = { 1, 1, 1, 1 };
    public string? outfit { get; set; }
    public string? headgear { get; set; }
    public string? livery { get; set; }
    public string cause { get; set; } = "crash";
    public int coins { get; set; }
    public int refueled { get; set; }
    public int coasted { get; set; }
    public bool trivial { get; set; }
    public float? gpuAvgFrameTime { get; set; }
    public float? gpu90pFrameTime { get; set; }
    public float? gpuAvgLoad { get; set; }
    public float? gpuSlowFrameRate { get; set; }
}
