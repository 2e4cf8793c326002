/*
 * Checks the two places where a ride request can be refused. GameOptions.Parse judges the argument
 * list alone, returning null with a reason, while RideLauncher.Start runs inside a stepped host
 * and returns false with an error that lists a known name.
 */
namespace Switchback.Tests.Ride;

public class RideOptionsTests
{
    [Fact]
    public void Level_vehicle_and_bot_are_read()
    {
        var o = GameOptions.Parse(new[] { "--level", "forest01", "--vehicle", "rusty", "--bot", "--headless" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("forest01", "rusty", true, true), (o.level, o.vehicle, o.bot, o.headless));
    }

    [Theory]
    [InlineData(new[] { "--level" }, "--level needs")]
    [InlineData(new[] { "--bot" }, "need --level")]
    [InlineData(new[] { "--vehicle", "rusty" }, "need --level")]
    [InlineData(new[] { "--level", "forest01", "--scene", "physics-demo" }, "cannot be combined")]
    public void Mistakes_are_refused_with_the_reason(string[] args, string reason)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void An_unknown_level_or_vehicle_is_refused_with_the_known_ones()
    {
        using var host = Switchback.Engine.Hosting.HeadlessHost.CreateTemporary();
        host.Step();
        Assert.False(RideLauncher.Start("nowhere01", null, false, false, out var error));
        Assert.Contains("forest01", error);
        // The level is a good one here, so only the vehicle name can cause this refusal.
        Assert.False(RideLauncher.Start("forest01", "tank", false, false, out error));
        Assert.Contains("rusty", error);
    }
}
