using System.Numerics;
using Switchback.Engine;

namespace Switchback.Tests.RideTests;

/// <summary>A ride controller stand-in: a track from x = 0 of a given length, recording pick-ups.</summary>
public class FakeLevelManager : Behaviour, ILevelManager
{
    public float startX;
    public float lengthMeters = 300;
    public readonly List<int> coins = new();
    public readonly List<FuelCanScript> fuelCans = new();
    public readonly List<Checkpoint> checkpoints = new();

    public float PositionInMeters(float x) => (x - startX) * 1.5f;
    public float Length() => lengthMeters;
    public void OnCoinCollected(int value) => coins.Add(value);
    public void OnFuelCanCollected(FuelCanScript fuelCan) => fuelCans.Add(fuelCan);
    public void OnCheckpointCollected(Checkpoint checkpoint) => checkpoints.Add(checkpoint);
}

/// <summary>A vehicle stand-in whose chassis centre is its own position.</summary>
public class FakeRideVehicle : Behaviour, IRideVehicle
{
    public Vector3 chassisCenter => transform.position;
}
