namespace Switchback;

/// <summary>A price in the two currencies; GemsPlus is a bonus amount shown with a plus mark.</summary>
public class Price
{
    public int Gems;
    public int GemsPlus;
    public int Coins;

    public Price(int gems, int gemsPlus, int coins)
    {
        Gems = gems;
        GemsPlus = gemsPlus;
        Coins = coins;
    }

    /// <summary>From a server object: gems from "gems", else the older "jams"; coins from "coins".</summary>
    public Price(IReadOnlyDictionary<string, object?> values)
    {
        if (values is null) return;
        Gems = LooseValue.ToInt(values.TryGetValue("gems", out var g) ? g : values.GetValueOrDefault("jams"));
        Coins = LooseValue.ToInt(values.GetValueOrDefault("coins"));
    }

    public Price Clone() => new(Gems, GemsPlus, Coins);

    public override string ToString() => $"{Gems} gems (+{GemsPlus}), {Coins} coins";
}
