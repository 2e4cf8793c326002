namespace Switchback;

/// <summary>
/// The ride's screen as the ride controller sees it: the controls it reads, the values it writes every
/// frame and the moments it reports.
/// </summary>
public interface IRideScreen
{
    bool go { get; }
    bool stop { get; }
    bool tiltForwards { get; }
    bool tiltBackwards { get; }
    bool extendedControls { get; }

    int meters { set; }
    float progress { set; }
    float ghostProgress { set; }
    int coins { set; }
    float fuel { set; }
    bool fuelLow { set; }
    bool outOfFuel { set; }
    float time { set; }
    bool finished { set; }
    bool completed { set; }
    bool rotationAlertActive { set; }

    void SetupRide(LevelManager levelManager, Level? level, Guid uuid, PlayerState.Score? score);
    void SetupDuel(LevelManager levelManager, Level? level);
    void ShowInstructions();
    void GameDidEnd(PlayerState.Score score, PlayerState.Score.Improvement improvement);
    void DuelDidEnd(IDuel duel, PlayerState.Score score);
    void UpdateLeaderboard(Guid ride);
    void TakePicture(Engine.GameObject? character);
}
