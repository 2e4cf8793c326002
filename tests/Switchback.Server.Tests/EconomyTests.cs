/*
 * Checks that the server decides prices, balances and rewards itself, whatever amounts a client
 * reports. Purchases go to /buy and gains or costs from play go to /state; a refused one still
 * gets a successful HTTP reply, which carries the server's state so that the client can correct
 * itself. Tests set starting balances and prices through the server configuration, and move the
 * server's clock to reach timed rewards. The last test sends purchases at the same moment, once
 * for each storage engine.
 */
using System.Net;
using System.Text.Json.Nodes;
using Switchback.Server.Config;

namespace Switchback.Server.Tests;

public class EconomyTests
{
    /// <summary>
    /// Adds one vehicle sold for gems and one whose coin price is far out of reach, so buying
    /// "early" can only succeed through its early access price of 12 gems.
    /// </summary>
    private static void Rich(ServerConfig c)
    {
        c.StartCoins = 1000;
        c.StartGems = 20;
        c.Vehicles.Add(new VehicleInfo { Id = "gemster", PriceGems = 15 });
        c.Vehicles.Add(new VehicleInfo { Id = "early", Price = 50000, EarlyAccessPrice = 12 });
    }

    /// <summary>
    /// Missing coins can be paid in gems at 750 coins each. The hornet costs 15000: 19 gems cover
    /// 14250 and 750 coins the rest, leaving 1 gem and 250 coins. With 21 gems and -750 coins the
    /// sum also comes to 15000, but a negative part is refused.
    /// </summary>
    public static TheoryData<string, bool, int, int> Purchases => new()
    {
        // body, accepted, gems after, coins after (start: 20 gems, 1000 coins)
        { """{"type":"level","level":"forest03","price":{"gems":10,"coins":0}}""", true, 10, 1000 },
        { """{"type":"level","level":"forest03","price":{"gems":1,"coins":0}}""", false, 20, 1000 },
        { """{"type":"level","level":"forest01","price":{"gems":10,"coins":0}}""", false, 20, 1000 },
        { """{"type":"vehicle","vehicle":"hornet","gems":0,"coins":15000}""", false, 20, 1000 },
        { """{"type":"vehicle","vehicle":"hornet","gems":19,"coins":750}""", true, 1, 250 },
        { """{"type":"vehicle","vehicle":"hornet","gems":21,"coins":-750}""", false, 20, 1000 },
        { """{"type":"vehicle","vehicle":"gemster","gems":15,"coins":0}""", true, 5, 1000 },
        { """{"type":"vehicle","vehicle":"gemster","gems":1,"coins":0}""", false, 20, 1000 },
        { """{"type":"vehicle","vehicle":"early","gems":12,"coins":0}""", true, 8, 1000 },
        { """{"type":"vehicle","vehicle":"rusty","gems":0,"coins":0}""", false, 20, 1000 },
        { """{"type":"upgrade","vehicle":"bulldog","upgrade":0,"level":2,"gems":0,"coins":400}""", false, 20, 1000 },
        { """{"type":"upgrade","vehicle":"rusty","upgrade":2,"level":3,"gems":0,"coins":0}""", false, 20, 1000 },
        { """{"type":"upgrade","vehicle":"rusty","upgrade":2,"level":2,"gems":0,"coins":0}""", true, 20, 1000 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task PurchasesPayTheCatalogPriceFromRealBalances(string body, bool accepted, int gems, int coins)
    {
        await using var server = await TestServer.StartAsync(configure: Rich);
        var player = server.NewPlayer();
        await player.StartAsync();
        var reply = (await player.SendUrlAsync(HttpMethod.Post, player.Master + "/buy", System.Text.Encoding.UTF8.GetBytes(body), "application/json")).Ok();
        Assert.Equal(accepted, reply["success"]!.GetValue<bool>());
        Assert.True(reply.ContainsKey("levels"));
        // State is sent only with a refusal. An accepted purchase leaves the client's own figures
        // standing.
        Assert.Equal(!accepted, reply.ContainsKey("state"));
        var state = await player.StateAsync();
        Assert.Equal(gems, state["gems"]!.GetValue<int>());
        Assert.Equal(coins, state["coins"]!.GetValue<int>());
        if (!accepted) Assert.Equal(state.ToJsonString(), reply["state"]!.ToJsonString());
    }

    [Fact]
    public async Task APurchaseIsAppliedOnceAndUpgradesClimbOneLevelAtATime()
    {
        // The price of the first vehicle sets what its upgrades cost: at 10000, the three steps
        // cost 100, 200 and 400 coins.
        await using var server = await TestServer.StartAsync(configure: c => { c.StartCoins = 20000; c.Vehicles[0].Price = 10000; });
        var player = server.NewPlayer();
        await player.StartAsync();
        var levelBuy = new JsonObject { ["type"] = "level", ["level"] = "forest04", ["price"] = new JsonObject { ["gems"] = 10, ["coins"] = 0 } };
        Assert.False((await player.PostAsync("/buy", levelBuy)).Ok()["success"]!.GetValue<bool>()); // no gems

        var costs = new[] { 100, 200, 400 };
        for (var level = 2; level <= 4; level++)
        {
            // Levels start at 1, so the first one to buy is 2, and costs[level - 2] is the price
            // of reaching that level.
            var upgrade = new JsonObject { ["type"] = "upgrade", ["vehicle"] = "rusty", ["upgrade"] = 1, ["level"] = level, ["gems"] = 0, ["coins"] = costs[level - 2] };
            Assert.True((await player.PostAsync("/buy", upgrade)).Ok()["success"]!.GetValue<bool>());
            // The same request again asks for a level already reached, so it fails and costs
            // nothing.
            Assert.False((await player.PostAsync("/buy", upgrade)).Ok()["success"]!.GetValue<bool>());
        }
        var state = await player.StateAsync();
        // Only index 1 was upgraded, from 1 to 4. The other three parts keep their starting level.
        Assert.Equal("[1,4,1,1]", state["vehicles"]!["rusty"]!.ToJsonString());
        Assert.Equal(20000 - 700, state["coins"]!.GetValue<int>());
    }

    [Fact]
    public async Task StateReportsAreBoundedPerContext()
    {
        await using var server = await TestServer.StartAsync(configure: c => { c.StartGems = 3; c.Configuration.AdGems = 2; c.Configuration.AdGemsInterval = 600; });
        var player = server.NewPlayer();
        await player.StartAsync();

        // Returns true when the server accepted the report, which it shows by leaving state out of
        // the reply. With a day given, the body is replaced by one without amounts, so the server
        // works out the reward.
        async Task<bool> Report(string context, int gems, int coins, int? day = null)
        {
            var body = new JsonObject { ["context"] = context, ["gems"] = gems, ["coins"] = coins };
            if (day is not null) body = new JsonObject { ["context"] = context, ["day"] = day };
            var reply = (await player.PostAsync("/state", body)).Ok();
            return !reply.ContainsKey("state");
        }

        Assert.True(await Report("free-gift", 5, 0));          // due from the start
        Assert.False(await Report("free-gift", 5, 0));         // not again before the interval
        Assert.True(await Report("rewarded-ad", 5, 0));        // doubling it once
        Assert.False(await Report("rewarded-ad", 5, 0));
        Assert.False(await Report("free-gift", 500, 0));
        Assert.True(await Report("ad-gems", 2, 0));
        Assert.False(await Report("ad-gems", 2, 0));
        // Exactly the configured interval of 600 seconds, so a reward is due again as soon as the
        // interval is reached.
        server.Clock.Advance(600);
        Assert.True(await Report("ad-gems", 2, 0));
        Assert.False(await Report("refuel", 5, 0));            // a refuel costs gems, it never gives them
        Assert.True(await Report("refuel", -5, 0));
        // The balance is 12 gems at this point: 3 + 5 + 5 + 2 + 2 - 5.
        Assert.False(await Report("refuel", -500, 0));         // more than the balance
        Assert.False(await Report("coin-doubler", 0, 100));    // no doubler bought
        Assert.False(await Report("double-earnings", 0, 100)); // no ride yet

        await player.RideAsync("forest01", 300, 20f, false, coins: 40);
        // The ride earned 40 coins, so 41 is too much. The refusal does not use up the doubling,
        // which still works with 40 on the next line.
        Assert.False(await Report("double-earnings", 0, 41));
        Assert.True(await Report("double-earnings", 0, 40));
        Assert.False(await Report("double-earnings", 0, 40));

        // Day 2 cannot be claimed before day 1, and each day pays once.
        Assert.False(await Report("daily-reward", 0, 0, day: 2));
        Assert.True(await Report("daily-reward", 0, 0, day: 1));
        Assert.False(await Report("daily-reward", 0, 0, day: 1));
        server.Clock.Advance(86400);
        // Starting again after a full day gives a reply that offers day 2, which is then claimed.
        var start = await player.StartAsync();
        Assert.Equal(2, start["dailyReward"]!["day"]!.GetValue<int>());
        Assert.True(await Report("daily-reward", 0, 0, day: 2));

        // 3 start + 5 gift + 5 doubled + 2 + 2 ad gems - 5 refuel; 40 ride + 40 doubled + 100 + 200 daily coins
        var state = await player.StateAsync();
        Assert.Equal(12, state["gems"]!.GetValue<int>());
        Assert.Equal(380, state["coins"]!.GetValue<int>());
        // An unknown context is a malformed request and gets 400, unlike the refusals above, which
        // are answered normally with the state.
        Assert.Equal(HttpStatusCode.BadRequest, (await player.PostAsync("/state", new JsonObject { ["context"] = "cheat", ["gems"] = 1000 })).Status);
    }

    public static TheoryData<string> EngineNames => Engines.All();

    [Theory]
    [MemberData(nameof(EngineNames))]
    public async Task ConcurrentPurchasesNeverSpendTheSameGemsTwice(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, c => c.StartGems = 10);
        var player = server.NewPlayer();
        await player.StartAsync();
        // Eight levels at 10 gems each compete for a balance of 10, so just one purchase can be
        // paid for.
        var levels = new[] { "forest03", "forest04", "forest05", "forest06", "wildwest02", "wildwest03", "dirtyoil02", "dirtyoil03" };
        var replies = await Task.WhenAll(levels.Select(level => player.PostAsync("/buy", new JsonObject
        {
            ["type"] = "level", ["level"] = level, ["price"] = new JsonObject { ["gems"] = 10, ["coins"] = 0 },
        })));
        // Ok() is called on each reply, so the seven losers must be ordinary refusals and not
        // server errors caused by the clash.
        Assert.Equal(1, replies.Count(r => r.Ok()["success"]!.GetValue<bool>()));
        var state = await player.StateAsync();
        Assert.Equal(0, state["gems"]!.GetValue<int>());
        // The stored state has to agree with the replies: one level opened, and no level given
        // without payment.
        Assert.Equal(1, levels.Count(l => state["scores"]![l] is not null));
    }
}
