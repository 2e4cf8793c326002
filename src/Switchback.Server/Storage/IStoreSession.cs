using Switchback.Server.Model;

namespace Switchback.Server.Storage;

/// <summary>
/// One connection's worth of storage operations. Writes that must stand or fall together run between
/// <see cref="BeginWriteAsync"/> and <see cref="CommitAsync"/>; disposing without a commit rolls back.
/// </summary>
public interface IStoreSession : IAsyncDisposable
{
    Task BeginWriteAsync();
    Task CommitAsync();
    /// <summary>Abandons an open write, if any.</summary>
    Task RollbackAsync();

    /// <summary>
    /// Runs <paramref name="work"/> as one atomic write, through the session it is given; when the work throws,
    /// none of its changes stay. Inside an open write it simply becomes part of it.
    /// </summary>
    Task<T> WriteAsync<T>(Func<IStoreSession, Task<T>> work);

    // Profiles
    Task<ProfileRecord?> FindProfileAsync(Guid uuid);
    Task<ProfileRecord?> FindProfileByIdAsync(long id);
    Task<ProfileRecord?> FindProfileByInviteAsync(string invite);
    /// <summary>Inserts and assigns <see cref="ProfileRecord.Id"/>; false when the UUID or the invite code is taken.</summary>
    Task<bool> InsertProfileAsync(ProfileRecord profile);
    /// <summary>Writes the profile when its revision is unchanged; throws <see cref="StoreConflictException"/> otherwise.</summary>
    Task UpdateProfileAsync(ProfileRecord profile);

    // Rides and ghosts
    /// <summary>False when a ride with this UUID exists already.</summary>
    Task<bool> InsertRideAsync(RideRecord ride);
    Task<RideRecord?> FindRideAsync(Guid uuid);
    Task StoreGhostAsync(RideRecord ride, byte[] data, long now);
    Task<byte[]?> GetGhostAsync(Guid ride);

    // Best rides and leaderboards
    Task<BestRide?> GetBestAsync(long profile, string level);
    /// <summary>Stores the best ride unless the stored one is at least as good, keeping the rank counts; true when stored. Runs inside a write.</summary>
    Task<bool> UpsertBestIfBetterAsync(BestRide best);
    /// <summary>
    /// The same, given the stored best as read earlier (so the read can happen before the write begins); a stored
    /// best that changed since is reported as a <see cref="StoreConflictException"/>.
    /// </summary>
    Task<bool> UpsertBestIfBetterAsync(BestRide best, BestRide? current);
    Task DeleteBestsAsync(long profile);
    Task UpdateBestCountryAsync(long profile, string country);
    /// <summary>Best rides on the level strictly better than the sort key, of everybody or of one country.</summary>
    Task<int> CountAheadAsync(string level, long sortKey, string? country);
    /// <summary>The global standing of each of the player's best rides.</summary>
    Task<IReadOnlyList<LevelStanding>> StandingsOfProfileAsync(long profile);
    Task SetSeenRankAsync(long profile, string level, int rank);
    /// <summary>The best rides on the level of the player and their friends (not removed ones), best first.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> FriendsBestsAsync(string level, long profile);
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string level, LeaderboardScope scope, int limit, long excludeProfile);
    /// <summary>The nearest entry better (<paramref name="above"/>) or worse than the sort key.</summary>
    Task<LeaderboardEntry?> NeighbourAsync(string level, LeaderboardScope scope, long sortKey, bool above, long excludeProfile);
    /// <summary>The nearest better entry with a ghost, or with <paramref name="betterThan"/> null the best entry with a ghost.</summary>
    Task<LeaderboardEntry?> FindGhostEntryAsync(string level, LeaderboardScope scope, long? betterThan, long excludeProfile);

    // Friends
    Task<IReadOnlyList<FriendView>> GetFriendsAsync(long profile);
    Task<FriendRecord?> GetFriendAsync(long profile, long friend);
    Task UpsertFriendAsync(FriendRecord friend);
    Task<int> CountInvitesSinceAsync(long profile, long since);

    // Duels
    Task InsertDuelAsync(DuelRecord duel);
    /// <summary>Writes the duel when its revision is unchanged; throws <see cref="StoreConflictException"/> otherwise.</summary>
    Task UpdateDuelAsync(DuelRecord duel);
    Task<DuelRecord?> FindDuelAsync(Guid uuid);
    Task<DuelRecord?> FindOpenDuelAsync(long profile, long opponent);
    Task<IReadOnlyList<DuelRecord>> OpenDuelsOfAsync(long profile);
    Task<DuelRecord?> FindJoinableRandomDuelAsync(long profile);

    // Event log
    Task LogEventAsync(EventRecord record);
    Task<int> CountEventsAsync(long profile, string name);
}
