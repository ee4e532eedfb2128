using Norvale.GameServer.Protocol;

namespace Norvale.GameServer.Storage;

/// <summary>
/// Where players and their results are kept. Implementations create and migrate their schema in
/// <see cref="MigrateAsync"/> and pass every value as a query parameter.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>A short name of the store for the log ("sqlite FILE", "postgresql HOST/DB"), without secrets.</summary>
    string Describe { get; }

    /// <summary>Creates the schema or brings an older one up to date. Safe when several servers start at once.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>The player id of the device, created on its first login; a non-empty name replaces the stored one.</summary>
    Task<long> LoginAsync(string deviceId, string name, long nowMs, CancellationToken cancel);

    Task<Profile> ProfileAsync(long playerId, CancellationToken cancel);

    /// <summary>Records an accepted result; false when the player already sent one with this result id.</summary>
    Task<bool> AddResultAsync(long playerId, SubmitResult result, long nowMs, CancellationToken cancel);

    /// <summary>The player's place in the chapter's leaderboard (1 is first), 0 when the player has no result there.</summary>
    Task<int> RankAsync(long playerId, int chapter, CancellationToken cancel);

    /// <summary>The best result of each player in the chapter, best first.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> LeaderboardAsync(int chapter, int limit, CancellationToken cancel);

    /// <summary>Stores the avatar path of a player ("" for none).</summary>
    Task SetAvatarAsync(long playerId, string avatar, CancellationToken cancel);
}
