using System.Data.Common;
using Npgsql;

namespace Norvale.GameServer.Storage;

/// <summary>
/// The store of a deployment that outgrows one machine: a PostgreSQL database that several servers share.
/// Connections come from Npgsql's pool; the schema steps run under an advisory lock, so servers starting
/// together migrate once.
/// </summary>
public sealed class PostgresGameStore : DbGameStore
{
    // Any fixed number: the advisory lock that serialises schema changes between servers.
    private const long SchemaLockKey = 0x4E56_5347;

    private readonly NpgsqlDataSource _source;
    private readonly string _describe;

    /// <summary>A store on the database of <paramref name="connectionString"/> (an Npgsql connection string or a postgresql:// address).</summary>
    public PostgresGameStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToConnectionString(connectionString));
        _describe = $"postgresql {builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Describe => _describe;

    protected override string IdColumn => "BIGSERIAL PRIMARY KEY";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    protected override async Task LockSchemaAsync(DbConnection connection, CancellationToken cancel) =>
        await Exec(connection, null, "SELECT pg_advisory_lock(@k)", cancel, ("@k", SchemaLockKey)).ConfigureAwait(false);

    protected override async Task UnlockSchemaAsync(DbConnection connection) =>
        await Exec(connection, null, "SELECT pg_advisory_unlock(@k)", CancellationToken.None, ("@k", SchemaLockKey)).ConfigureAwait(false);

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync().ConfigureAwait(false);

    /// <summary>Whether <paramref name="db"/> names a PostgreSQL server rather than a SQLite file.</summary>
    public static bool Names(string db) =>
        db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>postgresql://user:password@host:port/database to Npgsql's key=value form; other text unchanged.</summary>
    public static string ToConnectionString(string db)
    {
        if (!db.StartsWith("postgres", StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(db, UriKind.Absolute, out var uri)) return db;
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.Port > 0 ? uri.Port : 5432,
            Database = uri.AbsolutePath.Trim('/') is { Length: > 0 } d ? Uri.UnescapeDataString(d) : "postgres",
        };
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        return b.ToString();
    }
}
