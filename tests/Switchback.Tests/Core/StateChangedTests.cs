/*
 * Checks how state change notifications are batched: a subscriber is called once on subscribing,
 * then once at the end of a frame that changed something, however many changes it made. The tests
 * subscribe through the static GameManager event or the fixture's game and advance frames with
 * host.Step(), so a count read before a step shows only immediate calls. Dispatch also refreshes
 * the coin doubler, and a handler that throws is logged without stopping the next.
 */
using Switchback.Engine;

namespace Switchback.Tests.Core;

public class StateChangedTests : GameFixture
{
    /// <summary>Counts the notifications and when, within the frame, they arrive.</summary>
    public class ChangeProbe : Behaviour
    {
        public int updates;
        public readonly List<string> order = new();
        protected override void Update()
        {
            updates++;
            order.Add("update");
            GameManager.AddCoins(1, false);
            GameManager.AddGems(1, false);
            GameManager.AddCoins(1, false);
        }
        protected override void LateUpdate() => order.Add("late");
    }

    [Fact]
    public void Subscribing_calls_at_once_and_changes_of_a_frame_give_one_call_at_its_end()
    {
        // Reading game makes the fixture create its manager before the static event is used.
        _ = game;
        int calls = 0;
        GameManager.StateChangedHandler handler = () => calls++;
        GameManager.OnStateChanged += handler;
        Assert.Equal(1, calls);

        host.Step();
        // A frame without changes makes no call, so the count is still the one from subscribing.
        Assert.Equal(1, calls);

        var probe = new GameObject("probe").AddComponent<ChangeProbe>();
        GameManager.OnStateChanged += () => probe.order.Add("changed");
        // Subscribing has just added "changed" to the list, which would spoil the order expected
        // of the next frame.
        probe.order.Clear();
        host.Step();
        Assert.Equal(2, calls);
        Assert.Equal(new[] { "update", "late", "changed" }, probe.order);
        Assert.False(game.stateChanged);

        host.Step();
        Assert.Equal(3, calls);

        GameManager.OnStateChanged -= handler;
        host.Step();
        Assert.Equal(3, calls);
        // The probe also ran in the last step, so state did change there and only the removal kept
        // calls at 3.
        Assert.Equal(3, probe.updates);
    }

    [Fact]
    public void Dispatch_turns_on_the_coin_doubler_while_it_runs()
    {
        game.SetCoinDoublerValidTimestamp(DateTime.UtcNow.GetUnixTimestamp() + 60);
        Assert.False(game.DoubleCoins);
        game.StateChanged();
        host.Step();
        Assert.True(game.DoubleCoins);
    }

    [Fact]
    public void A_failing_subscriber_does_not_stop_the_others()
    {
        int calls = 0;
        // The call made on adding passes; the handler throws from its second call on, which is the
        // dispatch.
        game.AddStateChangedHandler(() => { if (calls++ > 0) throw new InvalidOperationException("screen gone"); });
        int others = 0;
        game.AddStateChangedHandler(() => others++);
        game.StateChanged();
        host.Step();
        Assert.Equal(2, others);
        Assert.True(host.log.Contains("screen gone", LogLevel.Error));
    }

    [Fact]
    public void Removing_a_handler_never_creates_a_manager()
    {
        GameManager.OnStateChanged -= () => { };
        Assert.False(GameManager.HasInstance);
    }
}
