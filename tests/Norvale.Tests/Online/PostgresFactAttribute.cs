namespace Norvale.Tests.Online;

/// <summary>A test against a real PostgreSQL server: skipped, with the reason, where Debian's server is not installed (./test installs it).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (LoopbackPostgres.BinFolder() is null) Skip = "needs PostgreSQL's server (Debian package postgresql; ./test installs it)";
    }
}
