/*
 * Builds a benchmark data set in memory and writes it to the database behind the given connection.
 * SeedAsync generates one profile per player and one best ride per player and level, then hands
 * both lists to CopyAsync for PostgreSQL or InsertAsync for SQLite. Both paths write the same
 * columns, so a column added to one must be added to the other. Profiles go in first, then rides,
 * and CountsSql last, because it derives rank_counts from the rides already stored.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Switchback.Server.Model;
using Switchback.Server.Rules;

namespace Switchback.Server.Bench;

/// <summary>
/// Fills a migrated database with players and their best rides on every level, in bulk (SQLite: one prepared
/// statement in one transaction; PostgreSQL: binary COPY). The server's own code never needs bulk loading.
/// </summary>
public static class Seeder
{
    /// <summary>
    /// Handed out round robin by player index, so players 0 and 8 both get GB.
    /// </summary>
    private static readonly string[] Countries = { "GB", "DE", "FR", "US", "IN", "BR", "PL", "ES" };

    /// <summary>
    /// Holds players times levels rides in memory before the first write: 10,000 players on 20
    /// levels make 200,000 BestRide objects. The offsets below treat now as seconds.
    /// </summary>
    public static async Task SeedAsync(DbConnection connection, int players, int levels, long now)
    {
        // The fixed seed repeats the same coins, distances and times for the same arguments.
        // Adding, removing or moving a draw shifts the values drawn after it. Ride ids come from
        // Guid.NewGuid and still differ between runs.
        var random = new Random(1234);
        var profiles = new List<(ProfileRecord Profile, string Doc)>();
        var bests = new List<BestRide>();
        for (var i = 0; i < players; i++)
        {
            var country = Countries[i % Countries.Length];
            var doc = new PlayerDocument { Coins = random.Next(0, 50000), Gems = random.Next(0, 200) };
            doc.Vehicles.Add(new VehicleEntry { Id = "rusty" });
            for (var l = 0; l < levels; l++)
            {
                // About 60 % of rides finish, with distance 1000 and a time of 40 to 120. The
                // others get a distance of 50 to 999 and a time of up to 60; a distance of 250
                // gives a progress of 0.25.
                var finished = random.NextDouble() < 0.6;
                var distance = finished ? 1000 : random.Next(50, 1000);
                var time = (float)Math.Round(finished ? 40 + random.NextDouble() * 80 : random.NextDouble() * 60, 2);
                doc.Scores[BenchIds.Level(l)] = new ScoreRecord { Progress = distance / 1000f, Completed = finished, Distance = distance, Time = time, Star1 = finished };
                // The row repeats the values put in the player's document, so the two agree.
                // ProfileId must equal the Id given to the profile below.
                bests.Add(new BestRide
                {
                    Level = BenchIds.Level(l), ProfileId = i + 1, Ride = Guid.NewGuid(), SortKey = RankKey.For(finished, distance, time),
                    Distance = distance, Time = time, Progress = distance / 1000f, Finished = finished, Vehicle = "rusty", Country = country,
                    HasGhost = random.NextDouble() < 0.2, Updated = now - random.Next(0, 86400 * 30),
                });
            }
            // Created lies 60 days back and Updated at most 30, so no ride predates its player.
            // Player 105 gets invite B0000105 and avatar 05.
            var profile = new ProfileRecord
            {
                Id = i + 1, Uuid = BenchIds.Profile(i), Device = BenchIds.Device(i), Invite = $"B{i:0000000}", Nick = $"Driver {i}",
                Avatar = $"{i % 100:00}", Country = country, Created = now - 86400 * 60,
            };
            profiles.Add((profile, doc.Serialize()));
        }
        // A connection of a third type fails on the cast, before a row is written.
        if (connection is NpgsqlConnection pg) await CopyAsync(pg, profiles, bests);
        else await InsertAsync((SqliteConnection)connection, profiles, bests);
    }

    private static async Task InsertAsync(SqliteConnection connection, List<(ProfileRecord Profile, string Doc)> profiles, List<BestRide> bests)
    {
        // Leaving before CommitAsync disposes the transaction and rolls back, so a failed seed
        // leaves no partial data. One transaction also spares SQLite a commit per row.
        await using var transaction = connection.BeginTransaction();
        await using (var command = connection.CreateCommand())
        {
            // Microsoft.Data.Sqlite rejects a command that does not carry the connection's open
            // transaction.
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO profiles (id, uuid, device, invite, nick, avatar, country, created, revision, doc) VALUES ($id, $uuid, $device, $invite, $nick, $avatar, $country, $created, 0, $doc)";
            // The loop fills p by position, so it relies on the order of these names. Revision is
            // a literal in the SQL and has no parameter, which makes doc p[8].
            var p = new[] { "$id", "$uuid", "$device", "$invite", "$nick", "$avatar", "$country", "$created", "$doc" }.Select(n => Parameter(command, n)).ToArray();
            command.Prepare();
            foreach (var (profile, doc) in profiles)
            {
                p[0].Value = profile.Id; p[1].Value = profile.Uuid.ToString("D"); p[2].Value = profile.Device.ToString("D"); p[3].Value = profile.Invite;
                p[4].Value = profile.Nick; p[5].Value = profile.Avatar; p[6].Value = profile.Country; p[7].Value = profile.Created; p[8].Value = doc;
                await command.ExecuteNonQueryAsync();
            }
        }
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO best_rides (level, profile_id, ride, sort_key, distance, time, progress, finished, vehicle, country, has_ghost, updated, bucket, seen_rank) VALUES ($level, $profile, $ride, $key, $distance, $time, $progress, $finished, 'rusty', $country, $ghost, $updated, $bucket, 0)";
            var p = new[] { "$level", "$profile", "$ride", "$key", "$distance", "$time", "$progress", "$finished", "$country", "$ghost", "$updated", "$bucket" }
                .Select(n => Parameter(command, n)).ToArray();
            command.Prepare();
            foreach (var b in bests)
            {
                p[0].Value = b.Level; p[1].Value = b.ProfileId; p[2].Value = b.Ride.ToString("D"); p[3].Value = b.SortKey; p[4].Value = b.Distance;
                p[5].Value = (double)b.Time; p[6].Value = (double)b.Progress; p[7].Value = b.Finished ? 1 : 0; p[8].Value = b.Country;
                // The bucket is computed from the sort key at write time, so the two columns
                // cannot disagree.
                p[9].Value = b.HasGhost ? 1 : 0; p[10].Value = b.Updated; p[11].Value = RankKey.Bucket(b.SortKey);
                await command.ExecuteNonQueryAsync();
            }
        }
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = CountsSql;
            await command.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Counts each ride twice: for its level over all countries, and for its level within its own
    /// country. Three GB and two DE rides in one bucket give counts of 5, 3 and 2. The closing
    /// semicolon is needed because CopyAsync appends another statement.
    /// </summary>
    private const string CountsSql =
        "INSERT INTO rank_counts (level, scope, bucket, n) SELECT level, '', bucket, COUNT(*) FROM best_rides GROUP BY level, bucket; " +
        "INSERT INTO rank_counts (level, scope, bucket, n) SELECT level, country, bucket, COUNT(*) FROM best_rides GROUP BY level, country, bucket;";

    private static SqliteParameter Parameter(SqliteCommand command, string name)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        // A parameter whose Value was never set is refused at execution; DBNull counts as set
        // until the loops assign real values.
        parameter.Value = DBNull.Value;
        command.Parameters.Add(parameter);
        return parameter;
    }

    private static async Task CopyAsync(NpgsqlConnection connection, List<(ProfileRecord Profile, string Doc)> profiles, List<BestRide> bests)
    {
        // Binary COPY matches values to columns by position and does not convert types, so the
        // writes must follow this column list exactly.
        await using (var writer = await connection.BeginBinaryImportAsync(
                         "COPY profiles (id, uuid, device, invite, nick, avatar, country, created, revision, doc) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (profile, doc) in profiles)
            {
                await writer.StartRowAsync();
                await writer.WriteAsync(profile.Id, NpgsqlDbType.Bigint);
                await writer.WriteAsync(profile.Uuid.ToString("D"), NpgsqlDbType.Text);
                await writer.WriteAsync(profile.Device.ToString("D"), NpgsqlDbType.Text);
                await writer.WriteAsync(profile.Invite, NpgsqlDbType.Text);
                await writer.WriteAsync(profile.Nick, NpgsqlDbType.Text);
                await writer.WriteAsync(profile.Avatar, NpgsqlDbType.Text);
                await writer.WriteAsync(profile.Country, NpgsqlDbType.Text);
                await writer.WriteAsync(profile.Created, NpgsqlDbType.Bigint);
                await writer.WriteAsync(0L, NpgsqlDbType.Bigint);
                await writer.WriteAsync(doc, NpgsqlDbType.Text);
            }
            // Without this call, disposing the writer cancels the import and stores no rows.
            await writer.CompleteAsync();
        }
        await using (var writer = await connection.BeginBinaryImportAsync(
                         "COPY best_rides (level, profile_id, ride, sort_key, distance, time, progress, finished, vehicle, country, has_ghost, updated, bucket, seen_rank) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var b in bests)
            {
                await writer.StartRowAsync();
                await writer.WriteAsync(b.Level, NpgsqlDbType.Text);
                await writer.WriteAsync(b.ProfileId, NpgsqlDbType.Bigint);
                await writer.WriteAsync(b.Ride.ToString("D"), NpgsqlDbType.Text);
                await writer.WriteAsync(b.SortKey, NpgsqlDbType.Bigint);
                // Widened to the eight bytes that bigint expects; the flags below use 1L and 0L
                // for the same reason.
                await writer.WriteAsync((long)b.Distance, NpgsqlDbType.Bigint);
                await writer.WriteAsync((double)b.Time, NpgsqlDbType.Double);
                await writer.WriteAsync((double)b.Progress, NpgsqlDbType.Double);
                await writer.WriteAsync(b.Finished ? 1L : 0L, NpgsqlDbType.Bigint);
                await writer.WriteAsync("rusty", NpgsqlDbType.Text);
                await writer.WriteAsync(b.Country, NpgsqlDbType.Text);
                await writer.WriteAsync(b.HasGhost ? 1L : 0L, NpgsqlDbType.Bigint);
                await writer.WriteAsync(b.Updated, NpgsqlDbType.Bigint);
                await writer.WriteAsync(RankKey.Bucket(b.SortKey), NpgsqlDbType.Bigint);
                await writer.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await writer.CompleteAsync();
        }
        // If the highest id is 500, the next generated one is 501; with no profiles MAX(id) is
        // NULL and setval does nothing. ANALYZE refreshes the planner's statistics after the bulk
        // load.
        await using var fix = connection.CreateCommand();
        // Rows were given explicit ids; move the identity past them.
        fix.CommandText = CountsSql + "SELECT setval(pg_get_serial_sequence('profiles', 'id'), (SELECT MAX(id) FROM profiles)); ANALYZE";
        await fix.ExecuteNonQueryAsync();
    }
}
