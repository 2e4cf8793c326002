namespace Switchback.Server.Model;

/// <summary>One profile row: identity columns plus the state document.</summary>
public sealed class ProfileRecord
{
    public long Id { get; set; }
    public Guid Uuid { get; set; }
    public Guid Device { get; set; }
    public string Invite { get; set; } = "";
    public string Nick { get; set; } = "";
    public string Avatar { get; set; } = "00";
    public string Country { get; set; } = "XX";
    public long Created { get; set; }
    /// <summary>Bumped on every update; an update that finds another revision lost a race and is retried.</summary>
    public long Revision { get; set; }
    public PlayerDocument Doc { get; set; } = new();
}
