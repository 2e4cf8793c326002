namespace Switchback.Server.Model;

/// <summary>How many best rides are ahead of a player's best on a level, and the rank the player last saw there.</summary>
public readonly record struct LevelStanding(string Level, int Ahead, int SeenRank)
{
    public int Rank => Ahead + 1;
    /// <summary>Someone overtook the player since they last looked.</summary>
    public bool Flag => SeenRank > 0 && Rank > SeenRank;
}
