using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Core;

/// <summary>
/// One headless host per test with the test vehicles registered. The game manager is made on first use
/// of <see cref="game"/>, so a test can put files in the data folder before it loads.
/// </summary>
public class GameFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly FakeServer server = new();
    GameManagerImpl? _game;

    public static readonly string[] TestVehicles = { "rusty", "bike", "gemcar" };

    public GameFixture()
    {
        host = HeadlessHost.CreateTemporary();
        host.Step();
        RegisterVehicle("rusty", price: 0, gems: 0, templatePath: "Vehicles/Templates/rusty");
        RegisterVehicle("bike", price: 10_000, gems: 0);
        RegisterVehicle("gemcar", price: 0, gems: 50, early: 30);
    }

    public static TestVehicle BuildVehicle(string id, int price, int gems, int early = 0) =>
        Resources.BuildTemplate(() =>
        {
            var go = new GameObject(id);
            var v = go.AddComponent<TestVehicle>();
            v.vehicleIdentifier = id;
            v.coinPrice = price;
            v.gemPrice = gems;
            v.earlyPrice = early;
            v.achievement = "ach." + id;
            return go;
        }).GetComponent<TestVehicle>()!;

    void RegisterVehicle(string id, int price, int gems, int early = 0, string? templatePath = null)
    {
        if (templatePath is not null)
        {
            // The free vehicle comes through the content's descriptor, like the real game's.
            Resources.RegisterTemplate(templatePath, () =>
            {
                var go = new GameObject(id);
                var v = go.AddComponent<TestVehicle>();
                v.vehicleIdentifier = id;
                v.achievement = "ach." + id;
                return go;
            });
            return;
        }
        var vehicle = BuildVehicle(id, price, gems, early);
        Resources.RegisterAsset(VehicleDescriptor.path + id, new VehicleDescriptor { name = id, template = vehicle.gameObject });
    }

    public IVehicleController Vehicle(string id) => VehicleDescriptor.Load(id)!.controller!;

    public string DataFile(string name) => Utility.DataFilePath(name);

    /// <summary>The game manager, made on first use, talking to the fake server.</summary>
    public GameManagerImpl game
    {
        get
        {
            if (_game is null)
            {
                _game = GameManager.instance!;
                _game.server = server;
            }
            return _game;
        }
    }

    /// <summary>Replaces the catalog's levels with a small list of levels named by identifier.</summary>
    public Level[] UseLevels(params string[] identifiers)
    {
        var world = new World { identifier = "w", label = "1", name = "w" };
        var levels = identifiers.Select(id => new Level { identifier = id, name = id, label = id, world = world }).ToArray();
        game.settings.levels = levels;
        game.playerData.bestScores.Clear();
        return levels;
    }

    public Level LevelById(string id) => game.settings.levels.First(l => l.identifier == id);

    public virtual void Dispose() => host.Dispose();
}
