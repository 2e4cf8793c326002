/*
 * Checks how the game manager moves coins, gems and unlocks, and when it writes them to disk.
 * Tests set balances through Wallet, call the manager, then compare the live state and often the
 * saved file read back with PlayerState.Read. The fake server supplies the exchange rate,
 * intervals, default styles and clock, and records purchases reported to it.
 */
namespace Switchback.Tests.Core;

public class EconomyTests : GameFixture
{
    /// <summary>
    /// Writes the balances straight into playerData, which leaves stateChanged alone, so that flag
    /// later reflects only the call under test.
    /// </summary>
    void Wallet(int coins, int gems, int coinsPerGem = 40)
    {
        game.playerData.coins = coins;
        game.playerData.gems = gems;
        server.RemoteConfiguration.coinsPerGem = coinsPerGem;
    }

    /// <summary>
    /// Missing coins are covered by whole gems, rounded up. In the first row 50 coins are missing,
    /// so 2 gems bring 80 and 30 are left; the reported coin part is 150 - 80 = 70. With no coins,
    /// 4 gems bring 160, so the coin part is -10: the change is paid back.
    /// </summary>
    [Theory]
    // coins, gems, price, convert -> ok, coins, gems after, gems and coin part reported
    [InlineData(100, 5, 150, true, true, 30, 3, 2, 70)]
    [InlineData(0, 5, 150, true, true, 10, 1, 4, -10)]
    [InlineData(100, 5, 150, false, false, 100, 5, 0, 0)]
    [InlineData(100, 1, 150, true, false, 100, 1, 0, 0)]
    [InlineData(200, 0, 150, false, true, 50, 0, 0, 150)]
    [InlineData(150, 0, 150, false, true, 0, 0, 0, 150)]
    [InlineData(110, 1, 150, true, true, 0, 0, 1, 110)]
    public void SpendCoins(int coins, int gems, int price, bool convert, bool ok, int coinsAfter, int gemsAfter, int spentGems, int spentCoins)
    {
        Wallet(coins, gems);
        (int gems, int coins)? spent = null;
        // A refused purchase must change no balance, set no flag and never call back.
        Assert.Equal(ok, game.SpendCoins(price, convert, false, (g, c) => spent = (g, c)));
        Assert.Equal((coinsAfter, gemsAfter), (game.playerData.coins, game.playerData.gems));
        if (ok) Assert.Equal((spentGems, spentCoins), spent);
        else Assert.Null(spent);
        Assert.Equal(ok, game.stateChanged);
    }

    /// <summary>
    /// At 40 coins a gem, 2 gems turn 100 coins into 180. Asking for more gems than are held, or a
    /// negative number, is refused without any change.
    /// </summary>
    [Theory]
    [InlineData(5, 2, true, 3, 180)]
    [InlineData(5, 5, true, 0, 300)]
    [InlineData(5, 6, false, 5, 100)]
    [InlineData(5, -2, false, 5, 100)]
    public void ConvertGems(int gems, int convert, bool ok, int gemsAfter, int coinsAfter)
    {
        Wallet(100, gems);
        Assert.Equal(ok, game.ConvertGems(convert));
        Assert.Equal((gemsAfter, coinsAfter), (game.playerData.gems, game.playerData.coins));
        // A successful conversion saves by itself; no separate save is called here.
        if (ok) Assert.Equal(coinsAfter, PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.coins);
    }

    [Fact]
    public void Gems_and_coins_are_added_and_spent_with_saving_on_request()
    {
        Wallet(0, 0);
        game.AddCoins(10, false);
        // Saving writes the whole state, so the 10 coins added without saving reach the file along
        // with the gems.
        game.AddGems(3, true);
        var saved = PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!;
        Assert.Equal((10, 3), (saved.coins, saved.gems));
        Assert.False(game.SpendGems(4, true));
        Assert.True(game.SpendGems(3, true));
        Assert.Equal(0, game.playerData.gems);
    }

    /// <summary>
    /// A last time of -1 means no gift yet and is passed on as -1. Otherwise the wait is the
    /// interval less the time elapsed, 3600 - 100 = 3500, and never below 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 3600, -1)]
    [InlineData(1_700_000_000 - 100, 3600, 3500)]
    [InlineData(1_700_000_000 - 4000, 3600, 0)]
    [InlineData(1_700_000_000, 0, 0)]
    public void GiftWaitTime(long last, long interval, long expected)
    {
        Assert.Equal(expected, GameManagerImpl.GiftWaitTime(last, interval, 1_700_000_000));
        server.ServerTime = 1_700_000_000;
        // The value is discarded; only the effect of reading game matters before the static
        // GameManager call below.
        _ = game;
        Assert.Equal(expected, GameManager.GiftWaitTime(last, interval));
    }

    [Fact]
    public void Free_gift_and_ad_gems_take_the_server_clock()
    {
        server.ServerTime = 2_000_000_000;
        server.RemoteConfiguration.freeGiftInterval = 600;
        server.RemoteConfiguration.adGemsInterval = 60;
        Wallet(0, 0);
        // Before the first gift there is no timestamp, which shows as -1, not as a wait of 0.
        Assert.Equal(-1, game.freeGiftWaitTime);
        game.ConsumeFreeGift(5);
        game.ConsumeAdGems(2);
        Assert.Equal(7, game.playerData.gems);
        Assert.Equal(600, game.freeGiftWaitTime);
        // Only the test moves this clock, so exact values can be expected: 600 - 30 and 60 - 30.
        server.ServerTime += 30;
        Assert.Equal((570, 30), (game.freeGiftWaitTime, game.adGemsWaitTime));
    }

    [Fact]
    public void Coin_doubler_time_counts_down_from_its_timestamp()
    {
        long now = DateTime.UtcNow.GetUnixTimestamp();
        game.SetCoinDoublerValidTimestamp(now + 120);
        // This timer runs on the machine's UTC clock, not the fake server's, so the range allows
        // for up to two seconds passing.
        Assert.InRange(game.CoinDoublerValidTime, 118, 120);
        game.SetCoinDoublerValidTimestamp(now - 10);
        Assert.Equal(0, game.CoinDoublerValidTime);
    }

    sealed record Item(string type, int amount, string identifier) : IRewardItem;

    [Fact]
    public void Daily_reward_items_are_granted_in_order()
    {
        Wallet(0, 0);
        // The unknown "mystery" type must be skipped without adding its 50 or stopping the list,
        // so the last 5 coins still arrive and make 105.
        game.AddItems(new IRewardItem[]
        {
            new Item("coins", 100, ""), new Item("gems", 2, ""), new Item("outfit", 0, "racer"),
            new Item("headgear", 0, "helmet"), new Item("mystery", 50, "x"), new Item("coins", 5, ""),
        });
        Assert.Equal((105, 2), (game.playerData.coins, game.playerData.gems));
        Assert.Equal(("racer", "helmet"), (game.outfit, game.headgear));
        Assert.Equal(105, PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.coins);
    }

    [Fact]
    public void Styles_fall_back_to_the_remote_defaults()
    {
        server.RemoteConfiguration.outfit = "overalls";
        server.RemoteConfiguration.headgear = "cap";
        Assert.Equal(("overalls", "cap"), (game.outfit, game.headgear));
        // A chosen outfit takes precedence over the remote default.
        game.outfit = "suit";
        Assert.Equal("suit", game.outfit);
        Assert.Equal("", game.GetLivery("rusty"));
        game.SetLivery("rusty", "flames");
        Assert.Equal("flames", game.GetLivery("rusty"));
        // Choosing a livery does not add it to the owned ones; that list stays null until
        // AddLivery is called.
        Assert.Null(game.GetLiveries("rusty"));
        game.AddLivery("rusty", "flames");
        game.AddLivery("rusty", "stripes");
        game.AddOutfit("suit");
        Assert.Equal(new[] { "flames", "stripes" }, game.GetLiveries("rusty"));
        Assert.Equal(new[] { "suit" }, game.outfits);
    }

    [Fact]
    public void Level_purchase_pays_gems_first_else_coins()
    {
        var levels = UseLevels("a", "b", "c", "d");
        // Level c has a gem price and d only a coin price; a and b are not for sale.
        game.SetLevelPrices(new Dictionary<string, Price> { ["c"] = new Price(3, 1, 500), ["d"] = new Price(0, 0, 500) });
        Wallet(1000, 2);

        // A gem price is binding: 1000 coins would cover the 500, but the sale is refused and
        // nothing is taken.
        Assert.False(game.BuyLevel(levels[2]), "2 gems do not pay 3");
        Assert.Equal((1000, 2), (game.playerData.coins, game.playerData.gems));
        Assert.False(game.BuyLevel(levels[1]), "no price, no sale");

        Assert.True(game.BuyLevel(levels[3]));
        Assert.Equal((500, 2), (game.playerData.coins, game.playerData.gems));
        // Having a best-score entry is what marks a level as unlocked, so the purchase creates one
        // and saves it.
        Assert.NotNull(game.GetBestScore("d"));
        // One purchase empties the whole price table, including the unsold c.
        Assert.Empty(game.levelsPrices);
        Assert.Contains("BuyLevel d 0 500", server.calls);
        Assert.True(PlayerState.Read(DataFile(GameManagerImpl.PlayerDataName))!.bestScores.ContainsKey("d"));
    }

    [Fact]
    public void Buying_an_unlocked_level_charges_nothing_and_keeps_its_score()
    {
        var levels = UseLevels("a", "b");
        // The existing score makes the level count as unlocked, so the sale is refused even though
        // it has a price and the player can pay.
        game.playerData.bestScores["a"] = new PlayerState.Score(1, true, 800, 40, true, true, false);
        game.SetLevelPrices(new Dictionary<string, Price> { ["a"] = new Price(0, 0, 100) });
        Wallet(1000, 0);
        Assert.False(game.BuyLevel(levels[0]));
        Assert.Equal(1000, game.playerData.coins);
        Assert.Equal(800, game.GetBestScore("a")!.Distance);
    }
}
