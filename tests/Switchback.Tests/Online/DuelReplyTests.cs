/*
 * Assembles the JSON of a duel from fixed parts, passes the parsed object to
 * ServerManager.ParseDuel and examines what the callback receives. The base object is the same in
 * each case, so the spliced ride text alone decides whether a duel is read. The host is stepped
 * once before each test and disposed after it.
 */
using System.Text;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Online;

/// <summary>Duel objects of server replies, read into duels; malformed ones read as no duel.</summary>
public class DuelReplyTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary();

    public DuelReplyTests() => host.Step();

    public void Dispose() => host.Dispose();

    const string Uuid = "0b0a8c1e-9d3f-4c51-8a51-6f1f3c5a9e01";
    /// <summary>
    /// A null ghost leaves nothing to fetch, which lets the test expect the callback without
    /// stepping any frames.
    /// </summary>
    const string Ride = "\"ride\": {\"uuid\": \"5d1c2b3a-0000-4000-8000-000000000001\", \"distance\": 80, \"time\": 12.5, \"ghost\": null}";
    const string Opponent = "\"opponentName\": \"Kit\", \"opponentRide\": {\"uuid\": \"5d1c2b3a-0000-4000-8000-000000000002\", \"distance\": 120, \"completed\": true, \"time\": 30.25, \"outfit\": \"racer\", \"ghost\": null}";

    [Theory]
    [InlineData("", true, false)]
    [InlineData(", " + Ride, true, false)]
    [InlineData(", " + Opponent, true, true)]
    [InlineData(", " + Ride + ", " + Opponent, true, true)]
    // "ghost" must be there even when it is null.
    [InlineData(", \"ride\": {\"uuid\": \"5d1c2b3a-0000-4000-8000-000000000001\"}", false, false)]
    [InlineData(", \"opponentRide\": {\"uuid\": \"not-a-uuid\", \"ghost\": null}", false, false)]
    [InlineData(", \"opponentRide\": {\"uuid\": \"00000000-0000-0000-0000-000000000000\", \"ghost\": null}", false, false)]
    // Only web addresses are fetched.
    [InlineData(", \"opponentRide\": {\"uuid\": \"5d1c2b3a-0000-4000-8000-000000000002\", \"ghost\": \"file:///etc/passwd\"}", false, false)]
    public void A_duel_object_reads_with_its_rides_or_not_at_all(string rides, bool readable, bool hasOpponent)
    {
        // The ride text begins with its own comma because it follows the upgrades array; the empty
        // case therefore still yields valid JSON.
        var json = "{\"uuid\": \"" + Uuid + "\", \"level\": \"forest02\", \"vehicle\": \"rusty\", \"upgrades\": [2, 1, 1, 3]" + rides + "}";
        var info = MiniJson.DeserializeObject(Encoding.UTF8.GetBytes(json))!;
        Duel? duel = null;
        int calls = 0;
        // The counter is needed beside the captured duel, since a callback with null and no
        // callback would both leave duel null.
        ServerManager.ParseDuel(info, d => { duel = d; calls++; });

        // Nothing to download: the callback comes at once, exactly once.
        Assert.Equal(1, calls);
        Assert.Equal(readable, duel is not null);
        if (duel is null) return;
        IDuel d = duel;
        Assert.Equal((Guid.Parse(Uuid), "forest02", "rusty"), (d.uuid, d.level, d.vehicle));
        Assert.Equal(new[] { 2, 1, 1, 3 }, d.upgrades);
        // Guid.Empty means that there is no opponent yet, also when the duel carries the player's
        // own ride.
        Assert.Equal(hasOpponent, d.opponentGhost != Guid.Empty);
        if (hasOpponent)
        {
            Assert.Equal(Guid.Parse("5d1c2b3a-0000-4000-8000-000000000002"), d.opponentGhost);
            // 30.25 has an exact float value, so plain equality works here.
            Assert.Equal((120, true, 30.25f), (duel.opponentScore!.Distance, duel.opponentScore.Completed, duel.opponentScore.Time));
            Assert.Equal("Kit", duel.opponentName);
        }
    }
}
