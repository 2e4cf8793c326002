/*
 * Plays the whole start of the game, from the intro to the first scene, for new and returning
 * players and with the server embedded, unreachable or absent. StartupRun registers the intro with
 * a server, then Pump steps frames at wall-clock pace until a condition holds. It records when the
 * first scene opened and what the progress bar showed, and the tests judge waiting times and bar
 * steps from those records. Game state is read through static managers, so a test looks at them
 * while its run is still alive.
 */
using Microsoft.Data.Sqlite;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Tests.Startup;

public class StartupTests
{
    [Fact]
    public void A_new_player_is_taken_through_the_embedded_server_to_the_first_level_with_the_free_vehicle()
    {
        using var run = new StartupRun();
        var server = EmbeddedGameServer.Start();
        run.Start(server);
        Assert.True(run.Pump(() => run.IntroGone), "the intro never finished");

        Assert.Equal("forest01", run.firstScene);
        Assert.Equal("forest01", SceneManager.GetActiveScene().name);
        Assert.Equal(GameManager.settings.freeVehicle?.identifier, GameManager.vehicle?.identifier);
        Assert.Equal("forest01", GameManager.level?.identifier);
        Assert.True(GameManager.playing);
        // The session reached the embedded server and the server's reply came back.
        Assert.True(ServerManager.Initialized, "no session with the embedded server");
        Assert.True(server.isRunning);
        // The intro is already destroyed as an engine object here, but its C# fields can still be
        // read.
        Assert.True(run.intro!.state.Done);
        Assert.True(run.host.log.Contains("Scene Loader: forest01 loaded."));
        // The managers of later steps were brought up through their facades.
        Assert.True(MonetizationManager.IsInitialized);
        Assert.True(NotificationManager.Initialized);
        Assert.NotNull(EngineObject.FindObjectOfType<SceneLoader>());
        Assert.NotNull(EngineObject.FindObjectOfType<RewardsPanel>());
    }

    [Fact]
    public void A_returning_player_who_finished_the_first_level_arrives_in_the_main_menu_with_the_level_list()
    {
        // Both runs share this named folder, so that the second finds the profile the first one
        // saved.
        string folder = Path.Combine(Path.GetTempPath(), "switchback-startup-" + Guid.NewGuid().ToString("N"));
        // This run never starts an intro; its host is enough to bring up GameManager and save. It
        // is disposed before the second run opens the same folder.
        using (var first = new StartupRun(folder))
        {
            var scores = GameManager.bestScores;
            scores["forest01"] = new PlayerState.Score { Completed = true, Progress = 1, Distance = 812, Time = 41.5f, Star1 = true };
            GameManager.bestScores = scores;
            Assert.True(GameManager.Save());
        }
        using var run = new StartupRun(folder);
        run.Start(null, i => i.authTimeout = 30f);
        Assert.True(run.Pump(() => run.IntroGone), "the intro never finished");

        Assert.False(GameManager.newProfile);
        Assert.Equal(MainScene.Name, run.firstScene);
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
        Assert.False(GameManager.playing);
        var menu = EngineObject.FindObjectOfType<MainMenuScript>()!;
        Assert.Contains(menu.levels, l => l.identifier == "forest01");
        // Levels and buttons run in parallel, so an index found in one list is used in the other.
        int row = menu.levels.FindIndex(l => l.identifier == "forest01");
        Assert.True(menu.buttons[row].interactable);
        // The distance of 812 and the time of 41.5 come out as whole metres and two decimals, and
        // Star1 alone gives one asterisk and two dashes.
        Assert.Equal("812 m   41.50 s   *--", MainMenuScript.BestLine(GameManager.GetBestScore("forest01")!));
        // A returning player does not wait for the sign-in: far less than its 30 s time-out passed.
        Assert.True(run.firstSceneAt < 5f, $"first scene at {run.firstSceneAt} s");

        // The focus starts on the next level to finish, not on the finished first one; Enter rides it, and
        // after the ride Escape on the HUD comes back to the menu.
        Assert.Equal(0, row);
        int next = menu.levels.FindIndex(l => l.identifier == "forest02");
        // FindIndex gives -1 for a missing level, so a result above 0 proves both that forest02 is
        // listed and that it comes after forest01.
        Assert.True(next > 0, "forest02 is unlocked by finishing forest01");
        Assert.Equal(menu.buttons[next].gameObject, EventSystem.current!.currentSelectedGameObject);
        run.host.input.Tap(KeyCode.Return);
        // Waiting for the scene name alone is not enough, because the HUD is needed next and may
        // appear later.
        Assert.True(run.Pump(() => SceneManager.GetActiveScene().name == "forest02" && EngineObject.FindObjectOfType<RideHud>() is not null));
        var hud = EngineObject.FindObjectOfType<RideHud>()!;
        EngineObject.FindObjectOfType<LevelManager>()!.GiveUp();
        // Escape is tapped after the HUD has registered the end of the ride, since leaving from
        // the ended state is what is tested.
        Assert.True(run.Pump(() => hud.ended), "the ride never ended");
        run.host.input.Tap(KeyCode.Escape);
        Assert.True(run.Pump(() => SceneManager.GetActiveScene().name == MainScene.Name && EngineObject.FindObjectOfType<MainMenuScript>() is not null));
        Assert.True(run.host.log.Contains("Scene Loader: Main loaded."));
    }

    [Theory]
    [InlineData(true)]   // a server that takes the connection and never answers: the whole time-out
    [InlineData(false)]  // nothing listens: the request fails at once and the intro goes on
    public void With_the_server_unreachable_the_intro_waits_at_most_its_time_out_and_goes_on(bool silent)
    {
        // Port 0 lets the system choose a free port. The listener is started in both cases,
        // because the port number is known only after that.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // The silent case keeps accepted clients in held, so their connections stay open without
        // an answer; the loop ends with the exception raised when the listener stops. In the other
        // case the port is closed at once and connecting is refused.
        if (silent) _ = Task.Run(async () => { try { while (true) held.Add(await listener.AcceptTcpClientAsync()); } catch (Exception) { } });
        else listener.Stop();

        using var run = new StartupRun();
        run.Start(new NamedServer($"http://127.0.0.1:{port}/api/simple", $"http://127.0.0.1:{port}"), i => { i.serverTimeout = 2f; i.privacyTimeout = 0.5f; });
        Assert.True(run.Pump(() => run.firstScene is not null), "the first scene never opened");

        Assert.Equal("forest01", run.firstScene);
        if (silent)
        {
            Assert.False(ServerManager.Initialized);
            // The lower bound proves that the full 2 s server time-out was waited; the upper one
            // leaves 1.5 s for the rest of the intro.
            Assert.InRange(run.firstSceneAt, 2f, 3.5f);
        }
        else
        {
            Assert.True(ServerManager.Initialized, "the failed session start counts as completed");
            // Below the 2 s time-out, so the failed request itself must have ended the wait.
            Assert.True(run.firstSceneAt < 1.5f, $"first scene at {run.firstSceneAt} s");
        }
        listener.Stop();
        foreach (var c in held) c.Dispose();
    }

    [Fact]
    public void Offline_the_intro_starts_no_client_and_does_not_wait_for_one()
    {
        using var run = new StartupRun();
        // With 30 s here, an intro that waited for a client would outlast even the 20 s limit of
        // Pump.
        run.Start(null, i => i.serverTimeout = 30f);
        Assert.True(run.Pump(() => run.firstScene is not null));
        Assert.Null(ServerManager.instance);
        Assert.True(run.firstSceneAt < 5f, $"first scene at {run.firstSceneAt} s");
    }

    [Fact]
    public void The_progress_bar_never_moves_back_and_takes_at_least_a_hundred_frames_to_fill()
    {
        using var run = new StartupRun();
        // A long pause after the first scene keeps the intro on screen until the bar is full.
        run.Start(null, i => i.sleep = 3f);
        Assert.True(run.Pump(() => run.IntroGone));

        // Holds one sample per stepped frame for as long as the intro exists, so list positions
        // count frames.
        var shown = run.shownProgress;
        for (int i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i] >= shown[i - 1], $"the bar moved back at frame {i}: {shown[i - 1]} -> {shown[i]}");
            // A frame may add at most 0.01; the small excess allows for float rounding.
            Assert.True(shown[i] - shown[i - 1] <= 0.0100001f, $"the bar jumped at frame {i}");
        }
        int full = shown.FindIndex(p => p >= 0.999f);
        // Rising by 0.01 from zero, the bar shows 0.01 at index 0 and 1.00 at index 99, the
        // hundredth frame.
        Assert.True(full >= 99, $"full after {full + 1} frames");
    }

    [Fact]
    public void Quitting_stops_the_embedded_server_and_leaves_its_database_consistent()
    {
        string db;
        int port;
        using (var run = new StartupRun())
        {
            var server = EmbeddedGameServer.Start();
            db = server.databasePath;
            run.Start(server);
            // The intro can finish without a session, so both are awaited; the profile counted
            // below depends on the server having been reached.
            Assert.True(run.Pump(() => run.IntroGone && ServerManager.Initialized));
            // The port is noted before the shutdown, to try connecting to it afterwards.
            port = new Uri(server.masterEndpoint!).Port;
            run.host.Shutdown();
            Assert.False(server.isRunning);

            using (var client = new System.Net.Sockets.TcpClient())
                Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => client.Connect("127.0.0.1", port));

            // Closed cleanly: nothing left in a write-ahead log, the file whole, the new profile in it.
            Assert.False(File.Exists(db + "-wal") && new FileInfo(db + "-wal").Length > 0, "the write-ahead log was not checkpointed");
            // Read-only mode keeps the check from changing the database, and without pooling the
            // file is released when the connection is disposed.
            using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM profiles";
            // SQLite returns a count as a 64-bit integer, hence 1L: a boxed int would not compare
            // equal.
            Assert.Equal(1L, count.ExecuteScalar());
        }
    }
}
