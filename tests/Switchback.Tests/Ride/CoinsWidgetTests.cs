/*
 * Checks that the Coins widget keeps its texts in step with the state in GameManager. The test
 * changes that state, runs frames so the widget can react, and then reads the texts. The timer is
 * waited for longer than the balance, by one frame more than Coins.TimerInterval.
 */
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Tests.Core;

namespace Switchback.Tests.RideTests;

public class CoinsWidgetTests
{
    [Fact]
    public void The_balance_follows_state_changes_and_the_doubler_timer_shows_while_one_runs()
    {
        using var f = new GameFixture();
        var game = f.game;
        var root = new GameObject("Coins");
        var timer = new GameObject("Timer");
        timer.transform.SetParent(root.transform, false);
        timer.SetActive(false);
        var widget = root.AddComponent<Coins>();
        // Not parented to root, so the text outlives the widget and can still be read after root
        // is destroyed.
        widget.text = new GameObject("Balance").AddComponent<Text>();
        widget.coinDoublerTimer = timer;
        widget.coinDoublerTimerText = new GameObject("TimerText").AddComponent<Text>();
        f.host.RunFrames(2);

        // Adding the difference makes the balance exactly 1234, whatever the fixture started with.
        GameManager.AddCoins(1234 - GameManager.coins);
        f.host.RunFrames(2);
        Assert.Equal(Formatters.ToFormattedCoins(1234), widget.text.text);

        GameManager.SetCoinDoublerValidTimestamp(DateTime.UtcNow.GetUnixTimestamp() + 600);
        f.host.RunFrames(Coins.TimerInterval + 1);
        Assert.True(timer.activeSelf);
        Assert.StartsWith("coinDoubler.for".Localize() + " ", widget.coinDoublerTimerText.text);
        Assert.InRange(widget.coinDoublerValidTime, 590, 600);

        GameManager.SetCoinDoublerValidTimestamp(0);
        f.host.RunFrames(Coins.TimerInterval + 1);
        Assert.False(timer.activeSelf);

        // Once destroyed it no longer listens.
        EngineObject.Destroy(root);
        f.host.RunFrames(1);
        GameManager.AddCoins(10);
        f.host.RunFrames(2);
        Assert.Equal(Formatters.ToFormattedCoins(1234), widget.text.text);
    }
}
