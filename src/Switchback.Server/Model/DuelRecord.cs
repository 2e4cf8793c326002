namespace Switchback.Server.Model;

/// <summary>A duel: two rides of one level with one vehicle and upgrades. Side A created it.</summary>
public sealed class DuelRecord
{
    public Guid Uuid { get; set; }
    public string Level { get; set; } = "";
    public string Vehicle { get; set; } = "";
    public int[] Upgrades { get; set; } = { 1, 1, 1, 1 };
    public bool Random { get; set; }
    public long AId { get; set; }
    /// <summary>Null while a random duel waits for an opponent.</summary>
    public long? BId { get; set; }
    public Guid? ARide { get; set; }
    public Guid? BRide { get; set; }
    public long APing { get; set; }
    public long BPing { get; set; }
    /// <summary>Unix seconds when both rides were in; 0 while open.</summary>
    public long Resolved { get; set; }
    public long Created { get; set; }
    public long Revision { get; set; }

    public bool IsSideA(long profile) => AId == profile;
    public Guid? RideOf(long profile) => IsSideA(profile) ? ARide : BRide;
    public Guid? OpponentRideOf(long profile) => IsSideA(profile) ? BRide : ARide;
    public long? OpponentOf(long profile) => IsSideA(profile) ? BId : AId;
    public long PingOf(long profile) => IsSideA(profile) ? APing : BPing;
    public long OpponentPingOf(long profile) => IsSideA(profile) ? BPing : APing;
}
