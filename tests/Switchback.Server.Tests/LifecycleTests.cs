/*
 * Plays one ride on a database file in a temporary folder, disposes the server, then starts a
 * second server on the same path to check that the log was folded away and the coins survived.
 */
namespace Switchback.Server.Tests;

public class LifecycleTests
{
    [Fact]
    public async Task StoppingClosesTheDatabaseCleanlyAndItOpensAgain()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "game", "server.db");
        var server = await TestServer.StartOnAsync(path);
        var player = server.NewPlayer();
        await player.StartAsync();
        await player.RideAsync("forest01", 300, 20f, false, coins: 25);
        await server.DisposeAsync();

        // A clean close folds the write-ahead log back into the file and removes it.
        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0, "the database was left with an open log");

        await using var again = await TestServer.StartOnAsync(path);
        // NewPlayer makes fresh ids, so profile and device are copied to be recognised; the
        // session id may differ.
        var returning = again.NewPlayer();
        returning.Profile = player.Profile;
        returning.Device = player.Device;
        Assert.Equal(25, (await returning.StateAsync())["coins"]!.GetValue<int>());
    }
}
