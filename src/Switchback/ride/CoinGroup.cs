using Switchback.Engine;

namespace Switchback;

/// <summary>A run of coin slots; its position along the track is the middle of its children's extent.</summary>
public class CoinGroup : Behaviour
{
    public const int GoldValue = 500;
    public const int SilverValue = 100;
    public const int BronzeValue = 50;

    /// <summary>The middle of the direct children's horizontal extent (the group's own x without children).</summary>
    public float position
    {
        get
        {
            if (transform.childCount == 0) return transform.position.X;
            float min = float.PositiveInfinity, max = float.NegativeInfinity;
            for (int i = 0; i < transform.childCount; i++)
            {
                float x = transform.GetChild(i).position.X;
                if (x < min) min = x;
                if (x > max) max = x;
            }
            return (max + min) / 2;
        }
    }

    /// <summary>
    /// Fills the slots from the last to the first, bigger coins while the value left per slot is high;
    /// returns the part of the value it could not place.
    /// </summary>
    public int Spawn(ILevelManager? manager, GameObject? goldTemplate, GameObject? silverTemplate, GameObject? bronzeTemplate, int value)
    {
        var slots = GetComponentsInChildren<CoinPlaceholder>();
        int left = value;
        for (int i = slots.Length - 1; i >= 0 && left >= BronzeValue; i--)
        {
            int average = left / (i + 1);
            GameObject? template;
            int coin;
            if (left >= GoldValue && average > SilverValue) { template = goldTemplate; coin = GoldValue; }
            else if (left >= SilverValue && average > BronzeValue) { template = silverTemplate; coin = SilverValue; }
            else { template = bronzeTemplate; coin = BronzeValue; }
            slots[i].Spawn(manager, template, coin);
            left -= coin;
        }
        return left;
    }
}
