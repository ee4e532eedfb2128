using Norvale.GameServer.Storage;

namespace Norvale.Tests.Online;

public class PostgresStoreTests
{
    [PostgresFact]
    public void Two_servers_on_one_postgresql_database_migrate_once_and_share_players_and_results()
    {
        using var pg = LoopbackPostgres.Start();
        string db = pg.ConnectionString();
        // Two servers start at once on the same empty database: the schema is created once.
        var starting = new[] { Task.Run(() => ServerFixture.Start(db)), Task.Run(() => ServerFixture.Start(db)) };
        Blocking.Wait(Task.WhenAll(starting));
        using var first = starting[0].Result;
        using var second = starting[1].Result;
        try
        {
            GameServerTests.LeaderboardScenario(first);
            using var c = new FrameClient(second.Port);
            c.Login("device-c", "Cy");
            Assert.Equal(["Bo", "Ada"], c.Leaderboard().Entries.Select(e => e.Name));
            var store = new PostgresGameStore(db);
            Blocking.Wait(store.MigrateAsync(CancellationToken.None)); // a third start finds the schema current
            Assert.Equal(2, Blocking.Wait(store.LeaderboardAsync(1, 10, CancellationToken.None)).Count);
            Assert.StartsWith("postgresql 127.0.0.1:", store.Describe);
            Assert.DoesNotContain("Password", store.Describe);
            Blocking.Wait(store.DisposeAsync().AsTask());
        }
        finally
        {
            first.DeleteData();
            second.DeleteData();
        }
    }

    [Theory]
    [InlineData("postgresql://game:s3cret@db.example:5433/norvale", "Host=db.example;Port=5433;Database=norvale;Username=game;Password=s3cret")]
    [InlineData("postgres://game@127.0.0.1/", "Host=127.0.0.1;Port=5432;Database=postgres;Username=game")]
    [InlineData("Host=x;Database=y", "Host=x;Database=y")]
    public void A_postgresql_address_becomes_a_connection_string(string db, string expected)
    {
        Assert.True(PostgresGameStore.Names(db));
        Assert.Equal(expected, PostgresGameStore.ToConnectionString(db));
    }
}
