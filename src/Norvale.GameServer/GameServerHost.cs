using System.Net;
using Norvale.GameServer.Storage;

namespace Norvale.GameServer;

/// <summary>
/// The game server, the avatar server and the web hook of one `serve-game` process (or of the one `play`
/// embeds): opens the store (SQLite in the data folder unless <paramref name="db"/> names PostgreSQL),
/// migrates it and starts both listeners on the loopback address.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private GameServerHost(IGameStore store, GameServer game, AvatarHttpServer http)
    {
        Store = store;
        Game = game;
        Http = http;
    }

    public IGameStore Store { get; }
    public GameServer Game { get; }
    public AvatarHttpServer Http { get; }

    /// <summary>
    /// Starts the servers. <paramref name="port"/> 0 picks free ports; otherwise the HTTP side listens on
    /// <paramref name="httpPort"/> (port + 1 when 0).
    /// </summary>
    public static async Task<GameServerHost> StartAsync(string dataDir, string? db, int port, int httpPort, Action<string> log, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(dataDir);
        IGameStore store = db is not null && PostgresGameStore.Names(db) ? new PostgresGameStore(db)
            : new SqliteGameStore(db ?? Path.Combine(dataDir, SqliteGameStore.FileName));
        GameServer? game = null;
        AvatarHttpServer? http = null;
        try
        {
            game = new GameServer(store, IPAddress.Loopback, port, log);
            await game.StartAsync(cancel).ConfigureAwait(false);
            http = new AvatarHttpServer(Path.Combine(dataDir, "avatars"), game.Tokens, store, httpPort != 0 ? httpPort : port != 0 ? port + 1 : 0, log);
            http.Start();
            log($"game server on 127.0.0.1:{game.Port}, avatars and web hook at {http.BaseUrl}/, storage {store.Describe}");
            return new GameServerHost(store, game, http);
        }
        catch
        {
            if (http is not null) await http.DisposeAsync().ConfigureAwait(false);
            if (game is not null) await game.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Http.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
