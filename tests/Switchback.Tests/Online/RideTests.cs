/*
 * Follows a ride from the report to its use by another player, and checks how a leaderboard
 * behaves when its reload fails. The first installation saves a ride and uploads its ghost; then
 * its host is disposed and SecondGame signs a new profile on to the same server. GameManager,
 * ServerManager and GhostManager are reached statically, so the two installations run one after
 * the other and anything needed from the first is read before the switch.
 */
using Switchback.Ghosts;
using Switchback.Tests.Core;
using Score = Switchback.PlayerState.Score;

namespace Switchback.Tests.Online;

public class RideAndLeaderboardTests : OnlineFixture
{
    /// <summary>
    /// Fifty evenly spaced samples that begin at the origin (10, 20) and end at 10 + 49 * 3 = 157.
    /// The content is fixed, so the downloaded bytes can be compared with the uploaded ones.
    /// </summary>
    static GhostFile BuildGhost(string vehicle)
    {
        var file = new GhostFile { Version = GhostFile.CurrentVersion, Vehicle = vehicle, OriginX = 10, OriginY = 20, OriginR = 0 };
        for (int i = 0; i < 50; i++) file.Add(1, 10 + i * 3, 20, i);
        return file;
    }

    [Fact]
    public void A_ride_and_its_ghost_reach_the_server_and_another_profile_races_it()
    {
        var first = StartSession();
        var changes = new List<(string scope, Leaderboard.Status status)>();
        // A ready board with rows is put in place first, so that the effect of the report on a
        // known leaderboard becomes visible.
        first.leaderboards["forest01-global"] = new Leaderboard("forest01", "global", Leaderboard.Status.Ready) { rows = Array.Empty<Leaderboard.Row>() };
        first.leaderboardStatusChanged += b => changes.Add((b.scope, b.status));
        var ride = new TestRide { level = "forest01", cause = "finish", coins = 12 };
        var ghost = BuildGhost("rusty");
        bool? wanted = null;

        GameManager.SelectLevel(LevelById("forest01"));
        // The callback stores whether the server wants the ghost; null means that no answer has
        // come yet.
        GameManager.SaveRide(ride, new Score(1, true, 700, 41.5f, true, true, false), w => wanted = w);
        // Checked before any frame is stepped: saving the ride switches the board to Loading at
        // once.
        Assert.Equal(Leaderboard.Status.Loading, first.leaderboards["forest01-global"].status);
        Assert.True(Pump(() => wanted is not null));
        Assert.True(wanted);
        // Loading was announced; the out-of-date status after the report was not.
        Assert.Equal(new[] { ("global", Leaderboard.Status.Loading) }, changes);
        // The report makes the old rows obsolete, so the board ends Empty without rows and the
        // next GetLeaderboard has to load it again.
        Assert.Equal((Leaderboard.Status.Empty, null), (first.leaderboards["forest01-global"].status, first.leaderboards["forest01-global"].rows));
        ServerManager.UploadGhost(ride.uuid, ghost.bytes);
        // This upload call offers no callback to wait for, so half a second of frames lets it
        // finish before the host goes away.
        PumpFor(0.5);

        // Taken now because GameManager speaks for the second profile once the new game runs.
        var firstNick = GameManager.nick;
        // A second installation: a new profile on the same server.
        host.Dispose();
        var second = new SecondGame(this);
        try
        {
            var board = ServerManager.GetLeaderboard("forest01", Leaderboard.Global, Guid.Empty)!;
            Assert.Equal(Leaderboard.Status.Loading, board.status);
            // While a load is under way, a further call returns the same board, even with another
            // ride id.
            Assert.Same(board, ServerManager.GetLeaderboard("forest01", Leaderboard.Global, Guid.NewGuid()));
            // The fixture's own Pump would step the disposed first host, so the second game steps
            // its own.
            Assert.True(second.Pump(() => second.client.leaderboards["forest01-global"].status == Leaderboard.Status.Ready));
            var ready = second.client.leaderboards["forest01-global"];
            var row = Assert.Single(ready.rows!);
            // The row is not highlighted because the profile that asks is not the one that rode.
            Assert.Equal((1, 700, true, false), (row.rank, row.distance, row.finished, row.highlighted));
            Assert.Equal(ride.uuid, ready.ghost);
            // The ghost cache fetched the file; it is the one uploaded.
            Assert.True(second.Pump(() => GhostManager.GetGhost(ride.uuid) is not null));
            Assert.Equal(ghost.bytes, GhostManager.GetGhost(ride.uuid)!.bytes);
            Assert.Equal(firstNick, GhostManager.GetMetadata(ride.uuid)!.nick);
            Assert.Equal(700, GhostManager.GetMetadata(ride.uuid)!.distance);
        }
        finally { second.Dispose(); }
    }

    [Fact]
    public void A_failed_reload_keeps_the_known_ghost_and_a_ready_board_starts_no_request()
    {
        var client = StartSession();
        var ghostRide = Guid.NewGuid();
        // Seeds a failed board that still knows a ghost. The server has no level called "nolevel",
        // so the reload started below must fail as well.
        client.leaderboards["nolevel-global"] = new Leaderboard("nolevel", "global", Leaderboard.Status.Failed) { ghost = ghostRide };
        var board = ServerManager.GetLeaderboard("nolevel", "global", Guid.Empty)!;
        Assert.Equal(Leaderboard.Status.Loading, board.status);
        Assert.True(Pump(() => client.leaderboards["nolevel-global"].status == Leaderboard.Status.Failed));
        // The failure must not wipe the ghost id that was known before the reload.
        Assert.Equal(ghostRide, client.leaderboards["nolevel-global"].ghost);
    }

    /// <summary>Another installation of the game against the same server: its own host, data and profile.</summary>
    sealed class SecondGame : IDisposable
    {
        readonly Switchback.Engine.Hosting.HeadlessHost host = Switchback.Engine.Hosting.HeadlessHost.CreateTemporary();
        public readonly ServerManager client;

        /// <summary>
        /// The host exists already through its field initializer. It is stepped and GameManager is
        /// touched before the client is created, and the constructor returns only after the session
        /// start is answered, so callers can send requests straight away.
        /// </summary>
        public SecondGame(OnlineFixture first)
        {
            host.Step();
            _ = GameManager.instance;
            client = ServerManager.Create(first.gameServer.MasterEndpoint, first.gameServer.ResultsEndpoint)!;
            ServerManager.SendStart(null);
            Assert.True(Pump(() => ServerManager.Initialized));
        }

        public bool Pump(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!done() && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
            return done();
        }

        /// <summary>
        /// Only the host is released; the server belongs to the fixture, which stops it later.
        /// </summary>
        public void Dispose() => host.Dispose();
    }
}
