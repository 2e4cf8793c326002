/*
 * Tries the tilt warning's three conditions one at a time on a TestRide. The level flag and the
 * duel are set before SwitchControls, and the result is read straight after it, with no frame in
 * between.
 */
namespace Switchback.Tests.Ride;

public class TiltWarningTests
{
    sealed class Duel : IDuel
    {
        /// <summary>
        /// Each read gives a new id, so two reads of the same duel do not match.
        /// </summary>
        public Guid uuid => Guid.NewGuid();
        public string level => "test01";
        public string vehicle => "rusty";
        public int[] upgrades => new[] { 1, 1, 1, 1 };
        public Guid opponentGhost => Guid.Empty;
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void The_tilt_warning_is_on_only_where_the_level_allows_it_with_classic_controls_outside_duels(bool levelAllows, bool extended, bool duel, bool enabled)
    {
        using var t = new TestRide();
        var m = t.manager;
        m.rotationAlert = levelAllows;
        if (duel) m.duel = new Duel();
        m.SwitchControls(extended);
        Assert.Equal(enabled, m.rotationAlertEnabled);
        Assert.Equal(extended, m.carScript!.extendedControls);
    }
}
