namespace Switchback.Server.Model;

/// <summary>One side of a friendship: how <see cref="ProfileId"/> sees <see cref="FriendId"/>.</summary>
public sealed class FriendRecord
{
    public long ProfileId { get; set; }
    public long FriendId { get; set; }
    public bool Deleted { get; set; }
    public bool Random { get; set; }
    public int Wins { get; set; }
    public int Losses { get; set; }
    /// <summary>Gems the friend earned this player, waiting to be collected.</summary>
    public int Reward { get; set; }
    /// <summary>The friendship came from this player's invite link.</summary>
    public bool Invited { get; set; }
    public long Created { get; set; }
}
