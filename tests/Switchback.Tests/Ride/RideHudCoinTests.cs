using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.UI;

namespace Switchback.Tests.Ride;

/// <summary>The ride screen's coin count: texts made at set-up for every total the level's coins add up to.</summary>
public class RideHudCoinTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary();
    readonly RideHud hud;

    public RideHudCoinTests()
    {
        host.Step();
        SceneManager.LoadScene(LevelManager.RideScreenScene);
        host.Step();
        hud = EngineObject.FindObjectOfType<RideHud>()!;
        hud.MakeCoinTexts(new[] { 50, 100, 500, 50, 0 });
    }

    public void Dispose() => host.Dispose();

    [Theory]
    // Totals the coins can reach: shown from the made texts, without allocating.
    [InlineData(0, true)]
    [InlineData(150, true)]
    [InlineData(700, true)]
    // Anything else is still shown right, formatted when it comes.
    [InlineData(750, false)]
    [InlineData(75, false)]
    [InlineData(-50, false)]
    public void A_coin_count_shows_its_formatted_text(int coins, bool made)
    {
        hud.coins = 1;    // another value first, so the count below is a change
        var text = hud.coinsText!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        hud.coins = coins;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Formatters.ToFormattedCoins(coins) + " coins", text.text);
        if (made) Assert.Equal(0, bytes);
    }
}
