namespace Switchback;

/// <summary>One item of a collected daily reward.</summary>
public interface IRewardItem
{
    /// <summary>"coins", "gems", "outfit" or "headgear"; other kinds are not the game manager's.</summary>
    string type { get; }
    int amount { get; }
    /// <summary>The style of an outfit or headgear item.</summary>
    string identifier { get; }
}
