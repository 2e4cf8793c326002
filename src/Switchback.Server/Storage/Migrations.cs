/*
 * Holds the SQL that builds the database, as an ordered list of steps, each an array of
 * statements. SqlGameStore.MigrateAsync runs the steps numbered above the stored version, so a
 * step's position in the list is its version number and steps may only be appended. The dialect
 * supplies just the identity column and the blob type; the rest is shared text. Flags are BIGINT 0
 * or 1 and GUIDs are TEXT, matching what SqlStoreSession writes and reads back. Its ON CONFLICT
 * clauses also rely on the primary keys and UNIQUE columns declared here.
 */
namespace Switchback.Server.Storage;

/// <summary>The schema, as numbered steps. A new column or index is a new step; steps are never edited once shipped.</summary>
public static class Migrations
{
    /// <summary>
    /// Returns one step, so steps[0] takes a database from version 0 to version 1. Its statements
    /// run in the order given, which puts each table before its indexes. An index added to this
    /// array would not reach a database already at version 1; it needs an array of its own, which
    /// becomes version 2. The rows of rank_counts must agree with the level, country and bucket of
    /// the rows in best_rides, and SqlStoreSession adjusts both whenever a best ride is stored,
    /// deleted or moved to another country. The indexes starting with level serve rankings ordered
    /// by sort_key.
    /// </summary>
    public static IReadOnlyList<string[]> Steps(SqlDialect d) => new[]
    {
        new[]
        {
            $"""
            CREATE TABLE profiles (
              id {d.IdentityColumn},
              uuid TEXT NOT NULL UNIQUE,
              device TEXT NOT NULL,
              invite TEXT NOT NULL UNIQUE,
              nick TEXT NOT NULL,
              avatar TEXT NOT NULL,
              country TEXT NOT NULL,
              created BIGINT NOT NULL,
              revision BIGINT NOT NULL,
              doc TEXT NOT NULL)
            """,
            """
            CREATE TABLE rides (
              uuid TEXT PRIMARY KEY,
              profile_id BIGINT NOT NULL,
              level TEXT NOT NULL,
              vehicle TEXT NOT NULL,
              upgrades TEXT NOT NULL,
              outfit TEXT, headgear TEXT, livery TEXT,
              cause TEXT NOT NULL,
              progress DOUBLE PRECISION NOT NULL,
              completed BIGINT NOT NULL,
              distance BIGINT NOT NULL,
              time DOUBLE PRECISION NOT NULL,
              stars BIGINT NOT NULL,
              finished BIGINT NOT NULL,
              sort_key BIGINT NOT NULL,
              coins BIGINT NOT NULL,
              duel TEXT,
              created BIGINT NOT NULL,
              upload_wanted BIGINT NOT NULL,
              has_ghost BIGINT NOT NULL)
            """,
            """
            CREATE TABLE best_rides (
              level TEXT NOT NULL,
              profile_id BIGINT NOT NULL,
              ride TEXT NOT NULL,
              sort_key BIGINT NOT NULL,
              distance BIGINT NOT NULL,
              time DOUBLE PRECISION NOT NULL,
              progress DOUBLE PRECISION NOT NULL,
              finished BIGINT NOT NULL,
              vehicle TEXT NOT NULL,
              outfit TEXT, headgear TEXT, livery TEXT,
              country TEXT NOT NULL,
              has_ghost BIGINT NOT NULL,
              updated BIGINT NOT NULL,
              bucket BIGINT NOT NULL,
              seen_rank BIGINT NOT NULL,
              PRIMARY KEY (level, profile_id))
            """,
            "CREATE INDEX best_rank ON best_rides (level, sort_key)",
            "CREATE INDEX best_country ON best_rides (level, country, sort_key)",
            "CREATE INDEX best_profile ON best_rides (profile_id)",
            // Best rides per level and scope ("" for everybody, else a country) in coarse groups of the sort key.
            """
            CREATE TABLE rank_counts (
              level TEXT NOT NULL,
              scope TEXT NOT NULL,
              bucket BIGINT NOT NULL,
              n BIGINT NOT NULL,
              PRIMARY KEY (level, scope, bucket))
            """,
            $"CREATE TABLE ghosts (ride TEXT PRIMARY KEY, data {d.BlobType} NOT NULL, created BIGINT NOT NULL)",
            """
            CREATE TABLE friends (
              profile_id BIGINT NOT NULL,
              friend_id BIGINT NOT NULL,
              deleted BIGINT NOT NULL,
              random BIGINT NOT NULL,
              wins BIGINT NOT NULL,
              losses BIGINT NOT NULL,
              reward BIGINT NOT NULL,
              invited BIGINT NOT NULL,
              created BIGINT NOT NULL,
              PRIMARY KEY (profile_id, friend_id))
            """,
            """
            CREATE TABLE duels (
              uuid TEXT PRIMARY KEY,
              level TEXT NOT NULL,
              vehicle TEXT NOT NULL,
              upgrades TEXT NOT NULL,
              random BIGINT NOT NULL,
              a_id BIGINT NOT NULL,
              b_id BIGINT,
              a_ride TEXT,
              b_ride TEXT,
              a_ping BIGINT NOT NULL,
              b_ping BIGINT NOT NULL,
              resolved BIGINT NOT NULL,
              created BIGINT NOT NULL,
              revision BIGINT NOT NULL)
            """,
            "CREATE INDEX duels_a ON duels (a_id, resolved)",
            "CREATE INDEX duels_b ON duels (b_id, resolved)",
            "CREATE INDEX duels_random ON duels (random, resolved, created)",
            $"""
            CREATE TABLE events (
              id {d.IdentityColumn},
              uuid TEXT UNIQUE,
              profile_id BIGINT,
              name TEXT NOT NULL,
              value BIGINT NOT NULL,
              data TEXT,
              created BIGINT NOT NULL)
            """,
            "CREATE INDEX events_profile ON events (profile_id, name)",
        },
    };
}
