namespace Switchback.Server.Model;

/// <summary>A friendship row with the friend's public profile.</summary>
public sealed class FriendView
{
    public FriendRecord Record { get; set; } = new();
    public string Invite { get; set; } = "";
    public string Nick { get; set; } = "";
    public string Avatar { get; set; } = "00";
}
