/*
 * Serves three POST routes that change a player's stored document. Each handler opens a
 * PlayerRequest, reads the JSON body, takes the time once, and makes its change inside the
 * callback given to UpdateProfileAsync. For reports and purchases that callback returns null on
 * success or a short reason, which then steers the event log and the reply. Malformed input takes
 * another path: it throws a ClientErrorException before the profile is touched. Purchases are
 * split in two, with ReadPurchase checking the request against the catalog and ApplyPurchase
 * checking it against what the player has.
 */
using System.Text.Json.Nodes;
using Switchback.Server.Config;
using Switchback.Server.Model;
using Switchback.Server.Rules;

namespace Switchback.Server.Api;

/// <summary>
/// State-change reports, purchases and the progress reset. The server's balances are the truth: a report is
/// applied only within its context's bounds, a purchase only when it pays the catalog price from what the
/// player has; a refusal answers with the true state so the client is put right.
/// </summary>
public static class StateEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/state", ReportState);
        api.MapPost("/buy", Buy);
        api.MapPost("/reset", Reset);
    }

    private static async Task<IResult> ReportState(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        var context = body.String("context", 32);
        var gems = body.OptInt("gems", -1_000_000, 1_000_000) ?? 0;
        var coins = body.OptInt("coins", -10_000_000, 10_000_000) ?? 0;
        // Only the daily reward carries a day, bounded to the calendar because StateReports.Apply
        // indexes DailyRewards with day - 1. It stays 0 in other contexts, which is what the day >
        // 0 test below relies on.
        var day = context == "daily-reward" ? body.Int("day", 1, server.Config.DailyRewards.Count) : 0;
        // Stops unknown names before the update, so the event name built from the context below
        // comes from the fixed set.
        if (!StateReports.IsKnown(context)) throw ClientErrorException.BadRequest("unknown context");
        var now = server.Now;

        var refusal = await request.UpdateProfileAsync(server, p => StateReports.Apply(server.Config, p.Doc, context, gems, coins, day, now));
        var reply = new JsonObject { ["profile"] = Replies.Profile(request.Profile) };
        var data = new JsonObject { ["gems"] = gems, ["coins"] = coins };
        if (day > 0) data["day"] = day;
        if (refusal is null)
        {
            // A daily reward can add and put on an outfit or headgear, so the client needs its
            // styles again.
            if (context == "daily-reward") reply["styles"] = Replies.Styles(request.Profile.Doc);
            // Value holds the reported gems, or the coins when gems are 0. For a daily reward
            // these are the client's figures, while the amount credited comes from the calendar.
            await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "state." + context, Value = gems != 0 ? gems : coins, Data = data.ToJsonString(), Created = now });
        }
        else
        {
            data["reason"] = refusal;
            server.Log.LogInformation("state report refused for player {Player}: {Context} {Reason}", request.Profile.Id, context, refusal);
            await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "state.refused", Value = gems != 0 ? gems : coins, Data = data.ToJsonString(), Created = now });
            reply["state"] = Replies.State(request.Profile.Doc, await SessionEndpoints.StandingsAsync(request.Store, request.Profile.Id));
        }
        return Replies.Json(reply, now);
    }

    /// <summary>
    /// Target is a level or vehicle id. Upgrade and Level matter only for upgrades, where Level is
    /// the upgrade level wanted, and are 0 otherwise. Gems and Coins are what the client says it
    /// paid, not yet checked against a price.
    /// </summary>
    private sealed record Purchase(string Type, string Target, int Upgrade, int Level, int Gems, int Coins);

    private static Purchase ReadPurchase(JsonBody body, ServerConfig config)
    {
        var type = body.String("type", 16);
        switch (type)
        {
            case "level":
            {
                var level = body.String("level", 64);
                if (!config.IsLevel(level)) throw ClientErrorException.BadRequest("unknown level");
                var price = body.OptObject("price") ?? throw ClientErrorException.BadRequest("\"price\" is missing");
                // A level's payment sits in a nested "price" object and cannot be negative, unlike
                // the top-level amounts of the other two types.
                return new Purchase(type, level, 0, 0, price.Int("gems", 0, 1_000_000), price.Int("coins", 0, 100_000_000));
            }
            case "vehicle":
            {
                var vehicle = body.String("vehicle", 64);
                if (config.Vehicle(vehicle) is null) throw ClientErrorException.BadRequest("unknown vehicle");
                return new Purchase(type, vehicle, 0, 0, body.Int("gems", -1_000_000, 1_000_000), body.Int("coins", -100_000_000, 100_000_000));
            }
            case "upgrade":
            {
                var vehicle = body.String("vehicle", 64);
                if (config.Vehicle(vehicle) is null) throw ClientErrorException.BadRequest("unknown vehicle");
                // Upgrade picks one of the four slots that StateReader.Normalise guarantees.
                // Levels start at 2 because an owned slot is never below 1 after normalising.
                return new Purchase(type, vehicle, body.Int("upgrade", 0, 3), body.Int("level", 2, config.MaxUpgradeLevel),
                    body.Int("gems", -1_000_000, 1_000_000), body.Int("coins", -100_000_000, 100_000_000));
            }
            default:
                throw ClientErrorException.BadRequest("unknown purchase type");
        }
    }

    /// <summary>Checks and applies one purchase to the document; the reason when refused.</summary>
    private static string? ApplyPurchase(ServerConfig config, PlayerDocument doc, Purchase p)
    {
        switch (p.Type)
        {
            case "level":
            {
                // Having an entry in Scores is what marks a level as unlocked, so a repeated
                // purchase ends here without a second charge.
                if (doc.Scores.ContainsKey(p.Target)) return "level already unlocked";
                var price = config.LevelPrice(p.Target);
                if (price is null) return "level not for sale";
                // Both amounts must match exactly. With the default price of 10 gems, a claim of
                // 10 gems and 0 coins passes, while 9 gems or 10 gems and 1 coin is refused.
                if (p.Gems != price.Gems || p.Coins != price.Coins) return "price does not match";
                if (price.Gems > 0)
                {
                    if (doc.Gems < price.Gems) return "not enough gems";
                    doc.Gems -= price.Gems;
                }
                else
                {
                    if (doc.Coins < price.Coins) return "not enough coins";
                    doc.Coins -= price.Coins;
                }
                // The blank record is the unlock itself; later score data for the level goes under
                // the same key.
                doc.Scores[p.Target] = new ScoreRecord();
                return null;
            }
            case "vehicle":
            {
                // Cannot be null here, since ReadPurchase has already looked the id up in the same
                // catalog.
                var vehicle = config.Vehicle(p.Target)!;
                if (doc.Vehicle(vehicle.Id) is not null) return "vehicle already owned";
                string? refusal;
                // The order decides the currency: a gem price wins, then early access, but only if
                // the claim is exactly its gem price with no coins. Any other claim is judged
                // against the coin price.
                if (vehicle.PriceGems > 0)
                    refusal = Economy.CheckGemPayment(vehicle.PriceGems, p.Gems, p.Coins, doc.Gems);
                else if (vehicle.EarlyAccessPrice > 0 && p.Coins == 0 && p.Gems == vehicle.EarlyAccessPrice)
                    refusal = Economy.CheckGemPayment(vehicle.EarlyAccessPrice, p.Gems, p.Coins, doc.Gems);
                else
                    refusal = Economy.CheckCoinPayment(config, vehicle.Price, p.Gems, p.Coins, doc.Gems, doc.Coins);
                if (refusal is not null) return refusal;
                // Subtracts the claimed amounts, which may be negative and would then add to a
                // balance, so this must stay behind the Economy check above.
                doc.Gems -= p.Gems;
                doc.Coins -= p.Coins;
                doc.Vehicles.Add(new VehicleEntry { Id = vehicle.Id });
                return null;
            }
            // Handles "upgrade", the only other type ReadPurchase lets through.
            default:
            {
                var vehicle = config.Vehicle(p.Target)!;
                var owned = doc.Vehicle(vehicle.Id);
                if (owned is null) return "vehicle not owned";
                // Upgrades go one step at a time. A slot at 3 accepts only 4, and sending 4 again
                // after it succeeded is refused because the slot then expects 5.
                if (owned.Upgrades[p.Upgrade] + 1 != p.Level) return "upgrade level does not follow the owned one";
                var price = Economy.UpgradePrice(config, vehicle, p.Level);
                // A negative price is UpgradePrice's signal that the level has no price.
                if (price < 0) return "upgrade level out of range";
                var refusal = Economy.CheckCoinPayment(config, price, p.Gems, p.Coins, doc.Gems, doc.Coins);
                if (refusal is not null) return refusal;
                doc.Gems -= p.Gems;
                doc.Coins -= p.Coins;
                owned.Upgrades[p.Upgrade] = p.Level;
                return null;
            }
        }
    }

    private static async Task<IResult> Buy(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var purchase = ReadPurchase(await JsonBody.ReadAsync(http.Request), server.Config);
        var now = server.Now;
        var refusal = await request.UpdateProfileAsync(server, p => ApplyPurchase(server.Config, p.Doc, purchase));
        var data = new JsonObject
        {
            ["type"] = purchase.Type, ["item"] = purchase.Target, ["upgrade"] = purchase.Upgrade, ["level"] = purchase.Level,
            ["gems"] = purchase.Gems, ["coins"] = purchase.Coins,
        };
        if (refusal is not null)
        {
            data["reason"] = refusal;
            server.Log.LogInformation("purchase refused for player {Player}: {Type} {Item} {Reason}", request.Profile.Id, purchase.Type, purchase.Target, refusal);
        }
        await request.Store.LogEventAsync(new EventRecord
        {
            ProfileId = request.Profile.Id, Name = refusal is null ? "buy." + purchase.Type : "buy.refused", Data = data.ToJsonString(), Created = now,
        });

        // Read once and used for both the level list and, on refusal, the full state.
        var standings = await SessionEndpoints.StandingsAsync(request.Store, request.Profile.Id);
        var reply = new JsonObject
        {
            ["success"] = refusal is null,
            ["levels"] = Replies.Levels(server.Config, request.Profile.Doc, standings),
        };
        if (refusal is not null) reply["state"] = Replies.State(request.Profile.Doc, standings);
        return Replies.Json(reply, now);
    }

    private static async Task<IResult> Reset(HttpContext http, ServerContext server)
    {
        await using var request = await PlayerRequest.OpenAsync(http, server);
        var body = await JsonBody.ReadAsync(http.Request);
        // The result is dropped: nothing the client says about its state enters the new document.
        body.OptObject("state");
        var now = server.Now;
        var device = Guid.NewGuid();
        // Opens the write explicitly so that the new document, the deleted bests and the event are
        // committed together by CommitAsync below.
        await request.Store.BeginWriteAsync();
        await request.UpdateProfileAsync(server, p =>
        {
            // Must be taken before p.Doc is replaced, as the carried-over fields are read from it.
            var old = p.Doc;
            p.Device = device;
            // A field not listed here falls back to its PlayerDocument default, so a new field
            // that has to survive a reset must be copied too. The starting lists are copied
            // because daily rewards add to the player's lists, which would otherwise change the
            // shared configuration.
            p.Doc = new PlayerDocument
            {
                Coins = server.Config.StartCoins,
                Gems = server.Config.StartGems,
                Outfits = new List<string>(server.Config.StartOutfits),
                Headgears = new List<string>(server.Config.StartHeadgears),
                // Rewards already handed out stay handed out: a reset must not be a way to collect them again.
                LastFreeGift = old.LastFreeGift,
                LastAdGems = old.LastAdGems,
                DailyDay = old.DailyDay,
                DailyTakenOn = old.DailyTakenOn,
                ClaimedGifts = old.ClaimedGifts,
                SeenMessages = old.SeenMessages,
                TzOffset = old.TzOffset,
            };
            // The new document lists no vehicles, so this adds the free one and brings level
            // unlocking in line with the scores.
            StateReader.Normalise(server.Config, p.Doc);
            return true;
        });
        // Bests are kept in the store apart from the document, so replacing the document does not
        // clear them.
        await request.Store.DeleteBestsAsync(request.Profile.Id);
        await request.Store.LogEventAsync(new EventRecord { ProfileId = request.Profile.Id, Name = "reset", Created = now });
        await request.Store.CommitAsync();
        // Returns the same new device id that was stored on the profile, in hyphenated form.
        return Replies.Json(new JsonObject { ["device"] = device.ToString("D") }, now);
    }
}
