using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

/// <summary>The same bot ride gives the same result line whatever ran before it, in this process or in its own.</summary>
public class RideDeterminismTests
{
    [Fact]
    public void A_ride_gives_the_same_line_fresh_after_other_rides_in_the_same_host_and_from_the_command_line()
    {
        string fresh;
        using (var host = HeadlessHost.CreateTemporary()) fresh = BotRide.Run(host, "forest01", null).line;

        var again = new List<string>();
        using (var host = HeadlessHost.CreateTemporary())
        {
            // Other work first: another vehicle on another level, and an odd number of frames so the
            // frames and the physics steps no longer line up as they did at the host's start.
            BotRide.Run(host, "forest02", "hornet");
            host.RunFrames(7);
            again.Add(BotRide.Run(host, "forest01", null).line);
            again.Add(BotRide.Run(host, "forest01", null).line);
        }

        Assert.StartsWith("ride: level=forest01 cause=finish", fresh);
        Assert.All(again, line => Assert.Equal(fresh, line));
        Assert.Equal(fresh, BotRide.InItsOwnProcess("forest01").Trim());
    }
}
