using Switchback.Engine.Hosting;
using Switchback.Server.Config;

namespace Switchback.Tests.Online;

public class ServerCatalogTests
{
    /// <summary>The embedded server runs on its defaults: they must know what the game rides and buys.</summary>
    [Fact]
    public void The_default_server_catalog_knows_every_level_and_vehicle_of_the_game()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.Step();
        var config = new ServerConfig().Validated();
        var game = GameManager.instance!;
        Assert.Equal(game.settings.freeVehicle?.identifier, config.FreeVehicle);
        Assert.NotEmpty(game.settings.levels);
        Assert.All(game.settings.levels, l => Assert.True(config.IsLevel(l.identifier), l.identifier));
        Assert.All(VehicleDescriptor.GetAllIdentifiers(), v => Assert.NotNull(config.Vehicle(v)));
    }
}
