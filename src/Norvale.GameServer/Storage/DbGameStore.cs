/*
 * Keeps players and their results in SQL tables, with a derived class supplying the connection and
 * the key column's type. MigrateAsync has to run before the other operations, as it creates the
 * tables they use. Each operation opens its own connection, runs its statements through Command,
 * Exec or Scalar, and disposes the connection at the end. Totals and ranks aren't stored: they are
 * worked out from the result rows on every read, so adding a result is enough to change them.
 */
using System.Data.Common;
using Norvale.GameServer.Protocol;

namespace Norvale.GameServer.Storage;

/// <summary>
/// The SQL shared by the SQLite and PostgreSQL stores. Both understand the same statements apart from the
/// identity column; every value travels as a parameter. Schema versions are numbered steps recorded in
/// "schema_version"; a step runs once, in order, inside a transaction with its version row.
/// </summary>
public abstract class DbGameStore : IGameStore
{
    /// <summary>The schema, step by step; "{id}" stands for the dialect's auto-numbered key column.</summary>
    internal static readonly string[][] Migrations =
    [
        [
            "CREATE TABLE players (id {id}, device_id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE TABLE results (id {id}, player_id BIGINT NOT NULL REFERENCES players(id), chapter INTEGER NOT NULL, " +
            "won INTEGER NOT NULL, kills INTEGER NOT NULL, coins INTEGER NOT NULL, time_ms INTEGER NOT NULL, " +
            "result_id TEXT NOT NULL, submitted_ms BIGINT NOT NULL, UNIQUE (player_id, result_id))",
            "CREATE INDEX results_chapter ON results (chapter, player_id)",
        ],
        [
            // Avatars came later: the column is added to an existing database.
            "ALTER TABLE players ADD COLUMN avatar TEXT NOT NULL DEFAULT ''",
        ],
    ];

    public abstract string Describe { get; }

    /// <summary>The dialect's auto-numbered primary key column type.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>An open connection for one operation.</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Takes the store's exclusive lock of schema changes on <paramref name="connection"/> (other servers wait).</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Gives the lock of <see cref="LockSchemaAsync"/> back.</summary>
    protected virtual Task UnlockSchemaAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>
    /// The lock comes before the version is read, so a server that had to wait finds the steps
    /// already recorded and doesn't run them again.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await LockSchemaAsync(c, cancel).ConfigureAwait(false);
        // The unlock uses the connection that took the lock and gets no cancellation token, so a
        // cancelled or failed migration still gives the lock back.
        try { await MigrateLockedAsync(c, cancel).ConfigureAwait(false); }
        finally { await UnlockSchemaAsync(c).ConfigureAwait(false); }
    }

    private async Task MigrateLockedAsync(DbConnection c, CancellationToken cancel)
    {
        // This table sits outside the numbered steps because it has to exist before the version
        // can be read.
        await Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel).ConfigureAwait(false);
        // An empty table gives NULL for MAX, turned into 0, so a new database starts at the first
        // step.
        long version = await Scalar(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel).ConfigureAwait(false);
        // Steps only go forward, so a database with more steps than this server knows is refused
        // before anything is changed.
        if (version > Migrations.Length)
            throw new InvalidOperationException($"{Describe}: the database has schema version {version}, newer than this server's {Migrations.Length}");
        // The index is zero-based and the recorded version is one higher: a database at version 1
        // starts at Migrations[1], adds the avatar column and records 2. New steps belong at the
        // end, since an edit to a recorded step never reaches databases that have run it.
        for (long v = version; v < Migrations.Length; v++)
        {
            // One transaction per step: a failure undoes that step and its version row together,
            // while earlier steps stay committed and the next start resumes after them.
            await using var t = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
            // The key column's type is part of the statement's text, where a parameter can't
            // stand.
            foreach (var sql in Migrations[v]) await Exec(c, t, sql.Replace("{id}", IdColumn), cancel).ConfigureAwait(false);
            await Exec(c, t, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("@v", v + 1)).ConfigureAwait(false);
            await t.CommitAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns the same player id for the same device each time, creating the player on first
    /// login. If two first logins race, the unique device_id lets one insert through and both then
    /// read that row's id.
    /// </summary>
    public async Task<long> LoginAsync(string deviceId, string name, long nowMs, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await Exec(c, null, "INSERT INTO players (device_id, name, created_ms) VALUES (@d, @n, @t) ON CONFLICT (device_id) DO NOTHING",
            cancel, ("@d", deviceId), ("@n", name), ("@t", nowMs)).ConfigureAwait(false);
        // An empty name leaves the stored one alone; otherwise a known device's player is renamed
        // to the name given now.
        if (name.Length > 0)
            await Exec(c, null, "UPDATE players SET name = @n WHERE device_id = @d", cancel, ("@d", deviceId), ("@n", name)).ConfigureAwait(false);
        // The id is selected separately because an insert skipped by the conflict clause yields
        // none.
        return await Scalar(c, null, "SELECT id FROM players WHERE device_id = @d", cancel, ("@d", deviceId)).ConfigureAwait(false);
    }

    public async Task<Profile> ProfileAsync(long playerId, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        // The LEFT JOIN keeps a player without results in the answer: COUNT(r.id) ignores the NULL
        // and gives 0, and COALESCE turns the empty sums into 0. Because won is stored as 1 or 0,
        // its sum is the number of wins.
        await using var cmd = Command(c, null,
            "SELECT p.name, p.avatar, COUNT(r.id), COALESCE(SUM(r.won), 0), COALESCE(SUM(r.coins), 0) " +
            "FROM players p LEFT JOIN results r ON r.player_id = p.id WHERE p.id = @p GROUP BY p.id, p.name, p.avatar",
            ("@p", playerId));
        await using var reader = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // The join yields a row for every existing player, so no row means the id is unknown.
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) throw new InvalidOperationException($"no player {playerId}");
        // The sums go through Convert because the numeric type a provider returns for SUM can
        // vary.
        return new Profile(playerId, reader.GetString(0), reader.GetString(1), (int)reader.GetInt64(2),
            (int)Convert.ToInt64(reader.GetValue(3)), Convert.ToInt64(reader.GetValue(4)));
    }

    /// <summary>
    /// Stores a result once per player and result id. If the same id is sent again, the first row
    /// stays as it was, even when the new values differ, and the method returns false.
    /// </summary>
    public async Task<bool> AddResultAsync(long playerId, SubmitResult r, long nowMs, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        int rows = await Exec(c, null,
            "INSERT INTO results (player_id, chapter, won, kills, coins, time_ms, result_id, submitted_ms) " +
            "VALUES (@p, @c, @w, @k, @m, @t, @r, @s) ON CONFLICT (player_id, result_id) DO NOTHING",
            cancel, ("@p", playerId), ("@c", r.Chapter), ("@w", r.Won ? 1 : 0), ("@k", r.Kills), ("@m", r.Coins),
            ("@t", r.TimeMs), ("@r", r.ResultId), ("@s", nowMs)).ConfigureAwait(false);
        // A skipped duplicate affects 0 rows and a new result affects 1.
        return rows == 1;
    }

    // Each player's best result of a chapter: most kills, then most coins, then the shortest time.
    private const string Ranked =
        "SELECT b.player_id, b.kills, b.coins, b.time_ms, " +
        "ROW_NUMBER() OVER (ORDER BY b.kills DESC, b.coins DESC, b.time_ms ASC, b.player_id ASC) AS place " +
        "FROM (SELECT player_id, kills, coins, time_ms, " +
        "ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY kills DESC, coins DESC, time_ms ASC, id ASC) AS n " +
        "FROM results WHERE chapter = @c) b WHERE b.n = 1";

    /// <summary>
    /// Returns the player's place in a chapter, from 1, or 0 without a result there. Places are
    /// never shared: if players 3 and 7 both have 10 kills, 50 coins and 60000 ms, player 3 is
    /// ahead because the lower id breaks the tie.
    /// </summary>
    public async Task<int> RankAsync(long playerId, int chapter, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        return (int)await Scalar(c, null, $"SELECT COALESCE(MAX(place), 0) FROM ({Ranked}) x WHERE x.player_id = @p", cancel,
            ("@c", chapter), ("@p", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Lists the best places of a chapter, one entry per player. Places are numbered over the whole
    /// chapter before the limit cuts the list, so they match what RankAsync gives for the same
    /// data.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> LeaderboardAsync(int chapter, int limit, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, null,
            $"SELECT x.place, x.player_id, p.name, x.kills, x.coins, x.time_ms, p.avatar FROM ({Ranked}) x " +
            "JOIN players p ON p.id = x.player_id ORDER BY x.place LIMIT @l", ("@c", chapter), ("@l", limit));
        await using var reader = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<LeaderboardEntry>();
        // Convert accepts whichever integer width the provider uses for these columns.
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new LeaderboardEntry((int)Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), reader.GetString(2),
                Convert.ToInt32(reader.GetValue(3)), Convert.ToInt32(reader.GetValue(4)), Convert.ToInt32(reader.GetValue(5)), reader.GetString(6)));
        return list;
    }

    /// <summary>
    /// An unknown player id matches no row and raises no error.
    /// </summary>
    public async Task SetAvatarAsync(long playerId, string avatar, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await Exec(c, null, "UPDATE players SET avatar = @a WHERE id = @p", cancel, ("@a", avatar), ("@p", playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Nothing is held between operations here; a derived class that keeps a resource overrides
    /// this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Builds a command that the caller must dispose. Inside a transaction, t has to be the one
    /// open on this connection; null means the statement runs on its own.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in values)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Gives the number of rows affected, which AddResultAsync uses to spot a duplicate.
    /// </summary>
    protected static async Task<int> Exec(DbConnection c, DbTransaction? t, string sql, CancellationToken cancel, params (string, object)[] values)
    {
        await using var cmd = Command(c, t, sql, values);
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    protected static async Task<long> Scalar(DbConnection c, DbTransaction? t, string sql, CancellationToken cancel, params (string, object)[] values)
    {
        await using var cmd = Command(c, t, sql, values);
        var v = await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        // No row and a NULL value both become 0, so a caller can't tell either from a stored 0.
        return v is null or DBNull ? 0 : Convert.ToInt64(v);
    }
}
