using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Spreads a coin total over the level's coin groups so that coins get denser towards the finish: the
/// density rises linearly from <see cref="intercept"/> at the start to slope + intercept at the finish.
/// </summary>
public class CoinSpawner : Behaviour
{
    public GameObject? bronzeCoinTemplate;
    public GameObject? silverCoinTemplate;
    public GameObject? goldCoinTemplate;
    public float slope = 1;
    public float intercept = 0.25f;

    /// <summary>The group's place along the level: 0 at the start, 1 at the finish.</summary>
    public static float X(ILevelManager manager, CoinGroup group)
    {
        float length = manager.Length();
        return length > 0 ? manager.PositionInMeters(group.position) / length : 0f;
    }

    public static float Y(float x, float slope, float intercept) => x * slope + intercept;

    /// <summary>The trapezoid under the density between two points.</summary>
    public static float Area(float ax, float ay, float bx, float by) => (bx - ax) * ay + (bx - ax) * (by - ay) * 0.5f;

    public static int Value(int value, float ax, float ay, float bx, float by, float full) =>
        full > 0 ? (int)(Area(ax, ay, bx, by) / full * value) : 0;

    /// <summary>The coin groups below the placer, in hierarchy order.</summary>
    public CoinGroup[] groups => GetComponentsInChildren<CoinGroup>();

    public void Spawn(ILevelManager manager, int value)
    {
        var g = groups;
        if (g.Length == 0)
        {
            if (value > 0) Debug.LogWarning("Unable to spawn " + value + " coins!");
            return;
        }
        float full = Area(0, Y(0, slope, intercept), 1, Y(1, slope, intercept));
        int remaining = value;
        int carry = 0;
        float px = 0, py = Y(0, slope, intercept);
        for (int k = 0; k < g.Length - 1; k++)
        {
            float nx = X(manager, g[k + 1]);
            float ny = Y(nx, slope, intercept);
            int share = Value(value, px, py, nx, ny, full);
            int amount = Math.Min(RoundUpTo50(carry + share), remaining);
            carry = g[k].Spawn(manager, goldCoinTemplate, silverCoinTemplate, bronzeCoinTemplate, amount);
            remaining -= amount - carry;
            px = nx;
            py = ny;
        }
        int leftover = g[^1].Spawn(manager, goldCoinTemplate, silverCoinTemplate, bronzeCoinTemplate, remaining);
        if (leftover > 0) Debug.LogWarning("Unable to spawn " + leftover + " coins!");
    }

    static int RoundUpTo50(int v) => v <= 0 ? 0 : (v + 49) / 50 * 50;
}
