/*
 * Prepares a seeded database, starts the game server on it inside this process, and then either
 * loads it through LoadRunner or keeps it up for an external wrk run. Ride and Leaderboard each
 * build one random request on top of Signed, naming players and levels through BenchIds.
 * WriteWrkScripts expresses the same two requests in Lua for the serve mode. The order in Main
 * matters: the schema is migrated before the rows are seeded, and the server starts once the data
 * is complete.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Switchback.Server.Config;
using Switchback.Server.Storage;

namespace Switchback.Server.Bench;

/// <summary>
/// Requests per second of "/ride" and "/leaderboards" with a seeded database (players x levels of best rides).
/// Load runs on loopback only and is bounded in time and count.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here repeat the starting values in Main, so the two have to change
    /// together.
    /// </summary>
    private const string Usage = """
        Switchback server benchmark

          --players N        seeded players (default 10000)
          --levels N         seeded levels, every player with a best ride on each (default 100)
          --postgres CONN    use PostgreSQL (a fresh schema "bench" is created in that database); SQLite otherwise
          --seconds N        seconds of load per request kind (default 10)
          --workers N        concurrent requests in flight (default 32)
          --serve N          seed, serve on --urls for N seconds and print wrk commands instead of the built-in load
          --urls URL         listening address (default http://127.0.0.1:0; loopback only)
          --keep             keep the SQLite database folder afterwards
          --seed-from FILE   copy this SQLite database (one seeded by an earlier --keep run) instead of seeding
        """;

    /// <summary>
    /// Returns 0 after a run or --help, and 2 for an unknown option or a refused address. Database
    /// errors are not caught here and end the program as exceptions.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        int players = 10000, levels = 100, seconds = 10, workers = 32, serve = 0;
        var keep = false;
        string? postgres = null, seedFrom = null;
        var urls = "http://127.0.0.1:0";
        for (var i = 0; i < args.Length; i++)
        {
            // An option with a value reads it through ++i, which also moves the loop past it, so
            // the value is not taken for an option itself.
            switch (args[i])
            {
                case "--players": players = int.Parse(args[++i]); break;
                case "--levels": levels = int.Parse(args[++i]); break;
                // Values outside the range are pulled in, not rejected: --seconds 600 runs for 120
                // s, and 0 runs for 1 s.
                case "--seconds": seconds = Math.Clamp(int.Parse(args[++i]), 1, 120); break;
                case "--workers": workers = Math.Clamp(int.Parse(args[++i]), 1, 512); break;
                case "--serve": serve = Math.Clamp(int.Parse(args[++i]), 1, 3600); break;
                case "--postgres": postgres = args[++i]; break;
                case "--urls": urls = args[++i]; break;
                case "--keep": keep = true; break;
                case "--seed-from": seedFrom = args[++i]; break;
                default: Console.WriteLine(Usage); return args[i] == "--help" ? 0 : 2;
            }
        }
        // This runs before the folder is created or a database is touched, so a refused address
        // leaves nothing behind.
        if (!new Uri(urls.Replace("*", "localhost")).IsLoopback) { Console.Error.WriteLine("loopback addresses only"); return 2; }

        // Holds the SQLite file and, in serve mode, the wrk scripts.
        var folder = Directory.CreateTempSubdirectory("switchback-bench-").FullName;
        var config = new ServerConfig
        {
            Levels = Enumerable.Range(0, levels).Select(l => new LevelInfo { Id = BenchIds.Level(l), World = "bench" }).ToList(),
        };
        // From here on one of dbPath and postgres is set and the other is null. Later code tells
        // the engines apart by that.
        string? dbPath = null;
        if (postgres is not null)
        {
            await using var admin = new NpgsqlConnection(postgres);
            await admin.OpenAsync();
            await using var reset = admin.CreateCommand();
            // Whatever an existing schema named bench holds is lost here, which lets a repeated
            // run start empty.
            reset.CommandText = "DROP SCHEMA IF EXISTS bench CASCADE; CREATE SCHEMA bench";
            await reset.ExecuteNonQueryAsync();
            // The search path makes unqualified table names resolve to the bench schema for the
            // migration, the seeding and the server alike. The pool allows two connections per
            // worker but at least 100: 32 workers get 100, 512 get 1,024.
            postgres = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = "bench", MaxPoolSize = Math.Max(100, workers * 2) }.ConnectionString;
        }
        else
        {
            dbPath = Path.Combine(folder, "bench.db");
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var seedClock = System.Diagnostics.Stopwatch.StartNew();
        // With PostgreSQL dbPath is null, so --seed-from has no effect and seeding goes ahead.
        // When a file is copied, requests still draw players and levels from the options, so those
        // should match what the file was seeded with.
        if (seedFrom is not null && dbPath is not null)
        {
            // The same starting data for before/after comparisons, without waiting for a fresh seed.
            File.Copy(seedFrom, dbPath);
        }
        else
        {
        // The store is disposed as soon as the schema is in place, before the seeding connection
        // opens.
        await using (var store = GameStoreFactory.Create(dbPath, postgres))
            await store.MigrateAsync();
        // The common DbConnection type lets one seeding call serve both engines.
        await using (DbConnection connection = postgres is null ? new SqliteConnection($"Data Source={dbPath}") : new NpgsqlConnection(postgres))
        {
            await connection.OpenAsync();
            await Seeder.SeedAsync(connection, players, levels, now);
            if (postgres is null)
            {
                // Fold the seeded data out of the write-ahead log, as a long-running server's checkpoints would have.
                await using var checkpoint = connection.CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                await checkpoint.ExecuteNonQueryAsync();
            }
        }
        }
        Console.WriteLine($"engine {(postgres is null ? "sqlite" : "postgresql")}: seeded {players} players x {levels} levels in {seedClock.Elapsed.TotalSeconds:0.0} s");

        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Urls = urls, DatabasePath = dbPath, ConnectionString = postgres, Config = config, LogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
        });
        // The default URL asks for port 0, which lets the system choose a free port, so the real
        // address is known only after the start.
        Console.WriteLine($"serving on {server.BaseAddress}");

        if (serve > 0)
        {
            WriteWrkScripts(folder, players, levels);
            Console.WriteLine($"wrk -t4 -c{workers} -d{seconds}s --latency -s {folder}/ride.lua {server.BaseAddress}");
            Console.WriteLine($"wrk -t4 -c{workers} -d{seconds}s --latency -s {folder}/leaderboard.lua {server.BaseAddress}");
            await Task.Delay(TimeSpan.FromSeconds(serve));
            // Stops the server before its folder is deleted. The await using declaration would do
            // so only on return, after the deletion.
            await server.DisposeAsync();
            if (keep) Console.WriteLine($"database kept in {folder}");
            else try { Directory.Delete(folder, true); } catch (IOException) { }
            return 0;
        }

        var duration = TimeSpan.FromSeconds(seconds);
        // The warm-up lasts as long as a measured run but no more than 3 s: --seconds 1 gives 1 s,
        // the default 10 gives 3 s.
        var warm = TimeSpan.FromSeconds(Math.Min(3, seconds));
        // Both request kinds run once with their results discarded, so that start-up costs stay
        // out of the printed figures.
        await LoadRunner.RunAsync("warm-up", workers, warm, 1_000_000, r => Leaderboard(server, r, players, levels));
        await LoadRunner.RunAsync("warm-up", workers, warm, 1_000_000, r => Ride(server, r, players, levels));
        // Time is the usual limit: reaching 5,000,000 requests in the default 10 s would take
        // 500,000 per second. The leaderboard run comes second and so reads a database to which
        // rides have already been posted.
        Console.WriteLine(await LoadRunner.RunAsync("/ride", workers, duration, 5_000_000, r => Ride(server, r, players, levels)));
        Console.WriteLine(await LoadRunner.RunAsync("/leaderboards", workers, duration, 5_000_000, r => Leaderboard(server, r, players, levels)));
        if (keep) Console.WriteLine($"database kept in {folder}");
        else try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Adds the identity headers; despite the name no signature is computed. Profile and device
    /// come from the same index, so a player is always paired with the same device. The caller
    /// disposes the request.
    /// </summary>
    private static HttpRequestMessage Signed(HttpMethod method, string url, int player)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Add("ZV-Profile-UUID", BenchIds.Profile(player).ToString("D"));
        request.Headers.Add("ZV-Device-UUID", BenchIds.Device(player).ToString("D"));
        request.Headers.Add("ZV-Session-UUID", "00000000-0000-4000-a000-000000000000");
        request.Headers.Add("ZV-Version", "0.1.0");
        request.Headers.Add("ZV-Platform", "Linux");
        return request;
    }

    /// <summary>
    /// Builds a ride by a random player on a random level, with a new UUID per call so that
    /// requests do not repeat a ride.
    /// </summary>
    private static HttpRequestMessage Ride(RunningGameServer server, Random random, int players, int levels)
    {
        var request = Signed(HttpMethod.Post, server.MasterEndpoint + "/ride", random.Next(players));
        var finished = random.NextDouble() < 0.5;
        // About half the rides finish at 1000. The others crash at 50 to 999, as the upper bound
        // of Next is exclusive, so a distance of 640 is sent as progress 0.64 and not completed.
        var distance = finished ? 1000 : random.Next(50, 1000);
        var body = new JsonObject
        {
            ["uuid"] = Guid.NewGuid().ToString("D"), ["level"] = BenchIds.Level(random.Next(levels)), ["vehicle"] = "rusty",
            ["upgrades"] = new JsonArray(1, 1, 1, 1), ["outfit"] = "overalls", ["headgear"] = "cap", ["livery"] = null,
            ["cause"] = finished ? "finish" : "crash", ["progress"] = distance / 1000.0, ["completed"] = finished, ["distance"] = distance,
            ["time"] = Math.Round(30 + random.NextDouble() * 90, 2), ["coins"] = random.Next(0, 60),
            ["star1"] = finished, ["star2"] = false, ["star3"] = false, ["refueled"] = 0, ["coasted"] = 0, ["trivial"] = false,
            ["gpuAvgFrameTime"] = null, ["gpu90pFrameTime"] = null, ["gpuSlowFrameRate"] = null, ["gpuAvgLoad"] = null,
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), ["state"] = new JsonObject { ["gems"] = 0, ["coins"] = 0 },
            ["player"] = "x", ["version"] = "0.1.0", ["platform"] = "Linux",
        };
        request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        return request;
    }

    /// <summary>
    /// These are path segments of the leaderboard URL. The Lua script has its own copy of the list,
    /// which must be kept in step.
    /// </summary>
    private static readonly string[] Scopes = { "global", "country", "friends" };

    /// <summary>
    /// Level index 6 with the last scope asks for /leaderboards/bench007/friends, since
    /// BenchIds.Level counts names from 1.
    /// </summary>
    private static HttpRequestMessage Leaderboard(RunningGameServer server, Random random, int players, int levels) =>
        Signed(HttpMethod.Get, $"{server.ResultsEndpoint}/leaderboards/{BenchIds.Level(random.Next(levels))}/{Scopes[random.Next(Scopes.Length)]}",
            random.Next(players));

    /// <summary>
    /// Writes two scripts that share one prelude, so that wrk can send the same kinds of request as
    /// Ride and Leaderboard.
    /// </summary>
    private static void WriteWrkScripts(string folder, int players, int levels)
    {
        // The two dollar signs make double braces the interpolation and leave Lua's single braces
        // alone, so the defaults yield "local players, levels = 10000, 100". The UUID and level
        // formats must match BenchIds, or the requests would name players and levels that were not
        // seeded. The latencies from wrk are in microseconds, hence the divisions by 1000.
        var common = $$"""
            local players, levels = {{players}}, {{levels}}
            -- Each wrk thread loads its own copy: seed it with something that differs per thread.
            math.randomseed(os.time() + (tonumber(tostring({}):match("0x(%x+)") or "0", 16) % 1000003))
            local function uuid()
              return string.format("%08x-%04x-4%03x-%04x-%012x", math.random(0, 0x7fffffff), math.random(0, 0xffff),
                math.random(0, 0xfff), math.random(0x8000, 0xbfff), math.random(0, 0x7fffffff) * 4096 + math.random(0, 4095))
            end
            local function headers(i)
              return { ["ZV-Profile-UUID"] = string.format("00000000-0000-4000-8000-%012x", i),
                       ["ZV-Device-UUID"] = string.format("00000000-0000-4000-9000-%012x", i),
                       ["ZV-Session-UUID"] = "00000000-0000-4000-a000-000000000000",
                       ["ZV-Version"] = "0.1.0", ["ZV-Platform"] = "Linux", ["Content-Type"] = "application/json" }
            end
            local function level() return string.format("bench%03d", math.random(1, levels)) end
            -- The tail in more detail than --latency gives (wrk corrects these for requests a stall held back).
            done = function(summary, latency, requests)
              io.write(string.format("percentiles ms: p50 %.2f p90 %.1f p99 %.1f p99.9 %.1f max %.1f (%d requests)\n",
                latency:percentile(50) / 1000, latency:percentile(90) / 1000, latency:percentile(99) / 1000,
                latency:percentile(99.9) / 1000, latency.max / 1000, summary.requests))
            end

            """;
        // Lua's math.random includes both ends, so 50 to 999 and 0 to players - 1 cover the same
        // ranges as the exclusive bounds in Ride. The path is spelled out here while Ride takes it
        // from MasterEndpoint, so a changed route must be repeated here. Unlike Ride, this body
        // sends a timestamp of 0 and leaves out the gpu fields.
        File.WriteAllText(Path.Combine(folder, "ride.lua"), common + """
            request = function()
              local finished = math.random() < 0.5
              local distance = finished and 1000 or math.random(50, 999)
              local body = string.format('{"uuid":"%s","level":"%s","vehicle":"rusty","upgrades":[1,1,1,1],"outfit":"overalls","headgear":"cap","livery":null,"cause":"%s","progress":%.3f,"completed":%s,"distance":%d,"time":%.2f,"coins":%d,"star1":%s,"star2":false,"star3":false,"refueled":0,"coasted":0,"trivial":false,"timestamp":0,"state":{"gems":0,"coins":0},"player":"x","version":"0.1.0","platform":"Linux"}',
                uuid(), level(), finished and "finish" or "crash", distance / 1000, tostring(finished), distance, 30 + math.random() * 90,
                math.random(0, 59), tostring(finished))
              return wrk.format("POST", "/api/simple/ride", headers(math.random(0, players - 1)), body)
            end

            """);
        // Lua tables start at 1, so indexes 1 to 3 cover the three scopes, and a fourth would need
        // the bound raised.
        File.WriteAllText(Path.Combine(folder, "leaderboard.lua"), common + """
            local scopes = { "global", "country", "friends" }
            request = function()
              return wrk.format("GET", "/leaderboards/" .. level() .. "/" .. scopes[math.random(1, 3)], headers(math.random(0, players - 1)))
            end

            """);
    }
}
