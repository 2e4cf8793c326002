namespace Switchback;

/// <summary>Why the balances changed outside a purchase, as the state-change report names it.</summary>
public static class StateChangeContext
{
    public const string CoinDoubler = "coin-doubler";
    public const string DoubleEarnings = "double-earnings";
    public const string FreeGift = "free-gift";
    public const string AdGems = "ad-gems";
    public const string Refuel = "refuel";
    public const string RewardedAd = "rewarded-ad";
    public const string DailyReward = "daily-reward";
}
