namespace Switchback;

/// <summary>
/// What the ride's collectables and the coin placer need of the ride controller: where a point lies along
/// the track, how long the track is, and where pick-ups are reported.
/// </summary>
public interface ILevelManager
{
    /// <summary>Distance in meters of a world x coordinate from the start.</summary>
    float PositionInMeters(float x);

    /// <summary>The level's length in meters.</summary>
    float Length();

    void OnCoinCollected(int value);
    void OnFuelCanCollected(FuelCanScript fuelCan);
    void OnCheckpointCollected(Checkpoint checkpoint);
}
