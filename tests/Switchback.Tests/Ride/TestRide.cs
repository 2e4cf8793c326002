using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Ride;

/// <summary>
/// A ride controller with the free vehicle as its test vehicle, a finish at the given length and optional
/// checkpoint markers, made in a headless host without running it, so a test can drive its rules step by step.
/// </summary>
public sealed class TestRide : IDisposable
{
    public readonly HeadlessHost host;
    public readonly LevelManager manager;
    public readonly FakeRideScreen screen = new();

    public TestRide(int lengthInMeters = 812, Level? level = null, int targetCoinValue = 150, int checkpoint1 = 0, int checkpoint2 = 0)
    {
        host = HeadlessHost.CreateTemporary();
        host.Step();
        var go = new GameObject("LevelManager");
        go.SetActive(false);
        var finish = new GameObject("Finish");
        finish.transform.SetParent(go.transform, false);
        // A hair beyond the length, so the floor of the length is the whole number asked for.
        finish.transform.position = new Vector3(2f + (lengthInMeters + 0.01f) / LevelManager.metersPerUnit, 0f, 0f);
        manager = go.AddComponent<LevelManager>();
        manager.testCarTemplate = Resources.Load<GameObject>(RustyTemplate.Path);
        manager.targetCoinValue = targetCoinValue;
        if (checkpoint1 > 0) manager.checkpoint1 = Marker("Checkpoint 1", checkpoint1);
        if (checkpoint2 > 0) manager.checkpoint2 = Marker("Checkpoint 2", checkpoint2);
        go.SetActive(true);
        manager.level = level ?? new Level { identifier = "test01", name = "test01", targetTime = 48 };
        manager.ui = screen;
        manager.racing = true;
    }

    static GameObject Marker(string name, int meters)
    {
        var m = new GameObject(name);
        m.transform.position = new Vector3(2f + (meters + 0.01f) / LevelManager.metersPerUnit, 0f, 0f);
        return m;
    }

    public void Dispose() => host.Dispose();
}
