/*
 * Turns records and configuration into the JSON sections that endpoints put together as replies.
 * The builders take their data as arguments, keep no state and return new nodes, which matters
 * because a JsonNode can have only one parent. State and Levels combine the player document with a
 * map of standings, where a level missing from the map gets rank 0 and no flag. An endpoint
 * collects its sections in one object and passes it last to Json, which adds the time and makes
 * the HTTP result.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Config;
using Switchback.Server.Model;

namespace Switchback.Server.Api;

/// <summary>The sections of a reply in the client's wire form. Keys the client reads without a default are always written.</summary>
public static class Replies
{
    public static IResult Json(JsonObject reply, long now)
    {
        // Written into the caller's own object and replaces a time key already there, so a reply
        // cannot use that key at its top level for anything else.
        reply["time"] = now;
        return Results.Content(reply.ToJsonString(), "application/json");
    }

    public static JsonObject Profile(ProfileRecord p)
    {
        var o = new JsonObject
        {
            ["uuid"] = p.Uuid.ToString("D"),
            ["playerId"] = p.Id,
            ["invite"] = p.Invite,
            ["nick"] = p.Nick,
            ["avatar"] = p.Avatar,
            ["country"] = p.Country,
            ["coinDoublerValid"] = p.Doc.CoinDoublerValid,
            ["freeGift"] = p.Doc.LastFreeGift,
            ["adGems"] = p.Doc.LastAdGems,
        };
        // Outfit and headgear are left out when unset, while the keys above are written in every
        // case.
        if (p.Doc.Outfit is not null) o["outfit"] = p.Doc.Outfit;
        if (p.Doc.Headgear is not null) o["headgear"] = p.Doc.Headgear;
        return o;
    }

    public static JsonObject Score(ScoreRecord s) => new()
    {
        ["progress"] = s.Progress,
        ["completed"] = s.Completed,
        ["distance"] = s.Distance,
        ["time"] = s.Time,
        ["star1"] = s.Star1,
        ["star2"] = s.Star2,
        ["star3"] = s.Star3,
    };

    /// <summary>
    /// Writes the same seven keys as the overload for ScoreRecord, so a ride and a stored score
    /// read alike; a key added to one belongs in the other too.
    /// </summary>
    public static JsonObject Score(RideRecord r) => new()
    {
        ["progress"] = r.Progress,
        ["completed"] = r.Completed,
        ["distance"] = r.Distance,
        ["time"] = r.Time,
        ["star1"] = r.Star1,
        ["star2"] = r.Star2,
        ["star3"] = r.Star3,
    };

    /// <summary>Rank 0 means no rank; the flag says someone overtook the player since they last looked.</summary>
    public static (int Rank, bool Flag) RankOf(LevelStanding? standing) =>
        standing is { } s ? (s.Rank, s.Flag) : (0, false);

    public static JsonObject State(PlayerDocument doc, IReadOnlyDictionary<string, LevelStanding> standings)
    {
        var vehicles = new JsonObject();
        foreach (var v in doc.Vehicles) vehicles[v.Id] = new JsonArray(v.Upgrades.Select(u => (JsonNode)u).ToArray());
        var scores = new JsonObject();
        foreach (var (level, score) in doc.Scores)
        {
            var o = Score(score);
            var (rank, flag) = RankOf(standings.TryGetValue(level, out var s) ? s : null);
            o["rank"] = rank;
            o["flag"] = flag;
            scores[level] = o;
        }
        return new JsonObject { ["gems"] = doc.Gems, ["coins"] = doc.Coins, ["vehicles"] = vehicles, ["scores"] = scores };
    }

    /// <summary>
    /// Prices of every locked level that is for sale, and the rank and flag of played levels. The client drops the
    /// price of any level missing here, so prices are always complete; ranks may be limited to <paramref name="rankedLevels"/>.
    /// </summary>
    public static JsonObject Levels(ServerConfig config, PlayerDocument doc, IReadOnlyDictionary<string, LevelStanding> standings,
        IReadOnlyCollection<string>? rankedLevels = null)
    {
        var levels = new JsonObject();
        foreach (var level in config.Levels)
        {
            if (doc.Scores.TryGetValue(level.Id, out var score))
            {
                // Only played levels are filtered, so prices survive: with A and B played, C
                // locked and priced, and rankedLevels holding A, the result has A's rank and C's
                // price. A null collection ranks every played level, an empty one ranks none.
                if (rankedLevels is not null && !rankedLevels.Contains(level.Id)) continue;
                var (rank, flag) = RankOf(standings.TryGetValue(level.Id, out var s) ? s : null);
                levels[level.Id] = new JsonObject { ["rank"] = rank, ["flag"] = flag };
            }
            else if (config.LevelPrice(level.Id) is { } price)
            {
                // Reached only for a level without a score that has a price; a level with neither
                // is left out.
                levels[level.Id] = new JsonObject { ["price"] = new JsonObject { ["gems"] = price.Gems, ["coins"] = price.Coins } };
            }
        }
        return levels;
    }

    public static JsonObject Styles(PlayerDocument doc)
    {
        var liveries = new JsonObject();
        foreach (var (vehicle, list) in doc.Liveries) liveries[vehicle] = Texts(list);
        return new JsonObject { ["outfits"] = Texts(doc.Outfits), ["headgears"] = Texts(doc.Headgears), ["liveries"] = liveries };
    }

    /// <summary>
    /// The cast makes ToArray yield the JsonNode array that the JsonArray constructor takes.
    /// </summary>
    public static JsonArray Texts(IEnumerable<string> items) => new(items.Select(i => (JsonNode)i).ToArray());

    public static JsonObject DailyReward(ServerConfig config, int day)
    {
        var cards = new JsonArray();
        foreach (var c in config.DailyRewards)
            cards.Add(new JsonObject { ["card"] = c.Card, ["amount"] = c.Amount, ["type"] = c.Type, ["identifier"] = c.Identifier });
        // Days count from 1, so day 1 is index 0. Day 0 or a day past the list throws here, so the
        // caller must keep day between 1 and the number of rewards.
        var today = config.DailyRewards[day - 1];
        var reward = new JsonArray
        {
            new JsonObject { ["type"] = today.Type, ["amount"] = today.Amount, ["identifier"] = today.Identifier, ["card"] = today.Card },
        };
        return new JsonObject { ["cards"] = cards, ["reward"] = reward, ["day"] = day };
    }

    public static JsonObject Message(string title, params string[] messages) =>
        new() { ["title"] = title, ["messages"] = Texts(messages) };
}
