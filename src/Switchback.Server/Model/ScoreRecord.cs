namespace Switchback.Server.Model;

/// <summary>A level's best result as the server keeps it in the player's state.</summary>
public sealed class ScoreRecord
{
    public float Progress { get; set; }
    public bool Completed { get; set; }
    public int Distance { get; set; }
    public float Time { get; set; }
    public bool Star1 { get; set; }
    public bool Star2 { get; set; }
    public bool Star3 { get; set; }
    public bool AnyStar => Star1 || Star2 || Star3;

    public ScoreRecord Clone() => (ScoreRecord)MemberwiseClone();
}
