using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Ghosts;

namespace Switchback.Tests.Ride;

/// <summary>Ride controllers on hand-made tracks, for tests that ride several times in one host.</summary>
static class RideSetup
{
    static readonly Vector3 Start = new(2f, 1.1f, 0f);

    /// <summary>Removes the last ride: its controller, every vehicle and every ghost.</summary>
    public static void Clear(HeadlessHost host, List<GameObject> rideObjects)
    {
        foreach (var o in rideObjects) EngineObject.Destroy(o);
        foreach (var ghost in EngineObject.FindObjectsOfType<GhostVehiclePlayer>()) EngineObject.Destroy(ghost.gameObject);
        foreach (var car in EngineObject.FindObjectsOfType<CarScript>()) EngineObject.Destroy(car.gameObject);
        host.Step();
    }

    /// <summary>
    /// A ride controller with its finish at <paramref name="finishX"/>, no coins and a fake ride screen. With
    /// <paramref name="testCar"/> it rides that template; without, the game manager's vehicle (a duel's).
    /// </summary>
    public static (LevelManager manager, FakeRideScreen screen) Controller(List<GameObject> rideObjects, float finishX, GameObject? testCar)
    {
        var go = new GameObject("LevelManager");
        go.SetActive(false);
        var finish = new GameObject("Finish");
        finish.transform.SetParent(go.transform, false);
        finish.transform.position = new Vector3(finishX, 0f, 0f);
        var manager = go.AddComponent<LevelManager>();
        if (testCar is not null)
        {
            manager.testCarTemplate = testCar;
            manager.testPosition = Start;
        }
        else
        {
            // The game manager's vehicle stands at the start position.
            manager.startPosition = manager.testPosition = Start;
        }
        manager.targetCoinValue = 0;
        var screen = new FakeRideScreen();
        manager.ui = screen;
        go.SetActive(true);
        rideObjects.Add(go);
        return (manager, screen);
    }
}
