/*
 * Checks the rules the ride controller applies to time, distance, stars, fuel and the end of a
 * ride. TestRide supplies a manager, its car, a host and a fake screen. Tests of scoring call the
 * manager's Step with a position and a duration, which needs no physics, then set time or coins
 * and call GameOver. Tests of controls and waiting step the host instead, so that the manager's
 * own frame logic runs.
 */
namespace Switchback.Tests.Ride;

public class RideControllerTests
{
    /// <summary>
    /// Runs whole steps of 0.02 s until the sum reaches the request, so the time that passes can
    /// exceed it by up to about one step.
    /// </summary>
    static void Seconds(TestRide t, float seconds)
    {
        for (float s = 0; s < seconds; s += 0.02f) t.host.Step(0.02);
    }

    [Fact]
    public void Crossing_the_finish_beyond_the_length_stores_the_length_and_finishes()
    {
        using var t = new TestRide(812);
        var m = t.manager;
        Assert.Equal(812f, m.length);
        m.Step(400f, 0.02f);
        // The position overshoots by 0.4, yet the stored distance must be 812 and the progress
        // exactly 1.
        m.Step(812.4f, 0.02f);
        Assert.True(m.finished && m.completed && t.screen.finished);
        Assert.False(m.racing);
        var score = m.BuildScore(withStars: true);
        Assert.Equal(812, score.Distance);
        Assert.Equal(1f, score.Progress);
        Assert.True(score.Completed && score.Star1);
    }

    [Fact]
    public void Time_runs_only_while_racing_and_is_kept_to_whole_hundredths_at_the_end()
    {
        using var t = new TestRide();
        var m = t.manager;
        m.Step(10f, 0.5f);
        m.racing = false;
        // With racing off the whole step is ignored: neither the half second nor the new position
        // is taken over.
        m.Step(20f, 0.5f);
        Assert.Equal(0.5f, m.racingTime);
        Assert.Equal(10f, m.meters);

        // Cut, not rounded: 41.237 would round to 41.24, but 41.23 is expected.
        m.racingTime = 41.237f;
        m.finished = true;
        m.GameOver();
        Assert.Equal(41.23f, m.racingTime);
        Assert.Equal(41.23f, t.screen.endScore!.Time);
        Assert.Equal(Switchback.Ride.CauseFinish, m.lastRide!.cause);
        Assert.False(m.playing);
    }

    /// <summary>
    /// The rows sit close to the limits: 48.01 s misses the time star that 47.5 s earns, and 149
    /// coins miss the goal of 150. The coin star does not depend on finishing, so a crash with 150
    /// coins still earns it.
    /// </summary>
    public static TheoryData<bool, bool, float, int, bool, bool, bool, string> OrdinaryStars => new()
    {
        // finished, crashed, time, coins -> star1, star2, star3, cause
        { true, false, 47.5f, 100, true, true, false, Switchback.Ride.CauseFinish },
        { true, false, 48.01f, 150, true, false, true, Switchback.Ride.CauseFinish },
        { false, true, 20f, 150, false, false, true, Switchback.Ride.CauseCrash },
        { false, true, 20f, 149, false, false, false, Switchback.Ride.CauseCrash },
    };

    [Theory]
    [MemberData(nameof(OrdinaryStars))]
    public void Stars_of_an_ordinary_level(bool finish, bool crash, float time, int coins, bool star1, bool star2, bool star3, string cause)
    {
        using var t = new TestRide(812, targetCoinValue: 150);
        var m = t.manager;
        m.Step(finish ? 900f : 300f, 0.02f);
        if (crash) m.carScript!.ReleaseCharacter();
        // Set after Step, which adds its own 0.02 s to the racing time and would spoil the exact
        // value.
        m.racingTime = time;
        m.coins = coins;
        m.GameOver();
        var s = m.lastScore!;
        Assert.Equal((star1, star2, star3), (s.Star1, s.Star2, s.Star3));
        Assert.Equal(cause, m.lastRide!.cause);
        Assert.Equal(coins, m.lastRide.coins);
    }

    [Fact]
    public void A_crash_between_the_checkpoints_of_a_last_level_earns_the_first_star_and_completes_it()
    {
        var level = new Level { identifier = "last06", name = "last06", last = true, checkpoint1 = 500, checkpoint2 = 1000 };
        using var t = new TestRide(1500, level, checkpoint1: 500, checkpoint2: 1000);
        var m = t.manager;
        Assert.Equal((500, 1000), (m.checkpoint1Distance, m.checkpoint2Distance));
        m.Step(499f, 0.02f);
        Assert.False(m.completed);
        // Going from 499 to 740 passes the first checkpoint at 500. That alone completes a last
        // level, and the manager lets go of checkpoint1 while checkpoint2 is still ahead.
        m.Step(740f, 0.02f);
        Assert.True(m.completed);
        Assert.Null(m.checkpoint1);
        Assert.NotNull(m.checkpoint2);
        m.carScript!.ReleaseCharacter();
        m.GameOver();
        var s = m.lastScore!;
        Assert.Equal((true, false, false), (s.Star1, s.Star2, s.Star3));
        Assert.True(s.Completed);
        Assert.Equal(740, s.Distance);
        Assert.Equal(Switchback.Ride.CauseCrash, m.lastRide!.cause);
    }

    [Fact]
    public void A_paid_refuel_costs_two_seconds_and_a_fuel_can_counts_as_coasting_only_on_an_empty_tank()
    {
        using var t = new TestRide();
        var m = t.manager;
        var car = m.carScript!;
        m.racingTime = 10f;
        car.remainingFuel = 0f;
        // The tank is empty here too, yet coasted stays 0, because a paid refuel counts only as
        // refueled.
        m.Refuel(paid: true);
        Assert.Equal(12f, m.racingTime);
        Assert.Equal((1, 0), (m.refueled, m.coasted));
        Assert.Equal(1f, car.remainingFuel);

        car.remainingFuel = 0.4f;
        // With 0.4 left in the tank nothing is counted; the same call on an empty tank below
        // raises coasted. Neither adds time, so the clock stays at 12.
        m.Refuel(paid: false);
        Assert.Equal(0, m.coasted);
        car.remainingFuel = 0f;
        m.Refuel(paid: false);
        Assert.Equal((1, 1), (m.refueled, m.coasted));
        Assert.Equal(12f, m.racingTime);
    }

    /// <summary>
    /// The limit itself is excluded: at exactly -15 the brake is already withheld.
    /// </summary>
    [Theory]
    [InlineData(-14.9f, true)]
    [InlineData(-15f, false)]
    [InlineData(-20f, false)]
    public void The_brake_is_passed_on_only_ahead_of_the_left_limit(float position, bool braking)
    {
        using var t = new TestRide();
        var m = t.manager;
        t.screen.stop = true;
        m.currentPosition = position;
        t.host.Step(0.0001);     // a frame without a physics step
        Assert.Equal(braking, m.carScript!.stop);
    }

    [Fact]
    public void After_a_crash_the_ride_ends_once_the_grace_time_has_run_out()
    {
        using var t = new TestRide();
        var m = t.manager;
        t.screen.go = true;
        t.host.Step(0.1);
        Assert.True(m.carScript!.go);
        m.carScript.ReleaseCharacter();
        // The two waits bracket the grace time: still playing after 2.9 s, over after about 3.1 s.
        // The controls are cut off earlier, since go is false although the screen still holds it
        // down.
        Seconds(t, 2.9f);
        Assert.False(m.carScript.go);
        Assert.True(m.playing);
        Seconds(t, 0.2f);
        Assert.False(m.playing);
        Assert.Equal(Switchback.Ride.CauseCrash, m.lastRide!.cause);
        Assert.Equal(1, t.screen.pictures);
    }

    [Fact]
    public void An_empty_tank_in_an_ordinary_ride_waits_for_a_refuel_or_giving_up()
    {
        using var t = new TestRide();
        var m = t.manager;
        m.carScript!.remainingFuel = 0f;
        // Ten seconds is far beyond the grace time after a crash, which shows that an empty tank
        // starts no such countdown.
        Seconds(t, 10f);
        Assert.True(m.playing);
        Assert.True(t.screen.outOfFuel);
        m.GiveUp();
        Assert.False(m.playing);
        Assert.Equal(Switchback.Ride.CauseFuel, m.lastRide!.cause);
        Assert.False(t.screen.outOfFuel);
    }
}
