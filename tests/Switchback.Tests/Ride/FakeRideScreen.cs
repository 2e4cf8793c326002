/*
 * Lets the ride controller run without a user interface. A test sets controls such as go or stop,
 * the controller reads them during a step, and what it writes back stays here as plain values to
 * assert on. Calls for set-up, instructions and the leaderboard do nothing.
 */
using Switchback.Engine;

namespace Switchback.Tests.Ride;

/// <summary>A ride screen that holds the controls a test sets and records what the ride controller tells it.</summary>
public sealed class FakeRideScreen : IRideScreen
{
    public bool go { get; set; }
    public bool stop { get; set; }
    public bool tiltForwards { get; set; }
    public bool tiltBackwards { get; set; }
    public bool extendedControls { get; set; }

    public int meters { get; set; }
    public float progress { get; set; }
    public float ghostProgress { get; set; }
    public int coins { get; set; }
    public float fuel { get; set; }
    public bool fuelLow { get; set; }
    public bool outOfFuel { get; set; }
    public float time { get; set; }
    public bool finished { get; set; }
    public bool completed { get; set; }
    public bool rotationAlertActive { get; set; }

    /// <summary>
    /// Null until a ride or duel ends, so it also tells whether the end was reported; a later end
    /// replaces it.
    /// </summary>
    public PlayerState.Score? endScore;
    public int pictures;

    public void SetupRide(LevelManager levelManager, Level? level, Guid uuid, PlayerState.Score? score) { }
    public void SetupDuel(LevelManager levelManager, Level? level) { }
    public void ShowInstructions() { }
    public void GameDidEnd(PlayerState.Score score, PlayerState.Score.Improvement improvement) => endScore = score;
    public void DuelDidEnd(IDuel duel, PlayerState.Score score) => endScore = score;
    public void UpdateLeaderboard(Guid ride) { }
    /// <summary>
    /// Counts calls even when there is no character.
    /// </summary>
    public void TakePicture(GameObject? character) => pictures++;
}
