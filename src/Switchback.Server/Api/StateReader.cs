using System.Text.Json.Nodes;
using Switchback.Server.Config;
using Switchback.Server.Model;
using Switchback.Server.Rules;

namespace Switchback.Server.Api;

/// <summary>Reads what a client says about its own state, keeping only what is plausible, and keeps the server's copy consistent.</summary>
public static class StateReader
{
    /// <summary>The "scores" of a full state object, for known levels only and within the ride limits; a malformed score is refused.</summary>
    public static Dictionary<string, ScoreRecord> ReportedScores(JsonBody state, ServerConfig config)
    {
        var result = new Dictionary<string, ScoreRecord>(StringComparer.Ordinal);
        var scores = state.OptObject("scores");
        if (scores is null) return result;
        foreach (var (level, node) in scores.Root)
        {
            if (!config.IsLevel(level)) continue;
            if (node is not JsonObject o) throw ClientErrorException.BadRequest("a score must be an object");
            var s = JsonBody.Of(o);
            result[level] = new ScoreRecord
            {
                Progress = (float)(s.OptDouble("progress", 0, 1) ?? 0),
                Completed = s.OptBool("completed") ?? false,
                Distance = s.OptInt("distance", 0, config.MaxRideDistance) ?? 0,
                Time = (float)(s.OptDouble("time", 0, config.MaxRideTime) ?? 0),
                Star1 = s.OptBool("star1") ?? false,
                Star2 = s.OptBool("star2") ?? false,
                Star3 = s.OptBool("star3") ?? false,
            };
        }
        return result;
    }

    /// <summary>The free vehicle is always owned, upgrade levels stay in range, and level unlocking follows the scores.</summary>
    public static void Normalise(ServerConfig config, PlayerDocument doc)
    {
        if (doc.Vehicle(config.FreeVehicle) is null) doc.Vehicles.Insert(0, new VehicleEntry { Id = config.FreeVehicle });
        foreach (var v in doc.Vehicles)
        {
            if (v.Upgrades.Length != 4) v.Upgrades = v.Upgrades.Concat(Enumerable.Repeat(1, 4)).Take(4).ToArray();
            for (var i = 0; i < 4; i++) v.Upgrades[i] = Math.Clamp(v.Upgrades[i], 1, config.MaxUpgradeLevel);
        }
        ScoreRules.CheckLevels(config.Levels.Select(l => l.Id).ToList(), doc.Scores);
    }
}
