namespace Switchback.Server.Model;

/// <summary>How many players are ahead of a ride, and when the latest of them set that ride.</summary>
public readonly record struct LevelStanding(string Level, int Ahead, long LastOvertaken);
