using Norvale.GameServer;

namespace Norvale.App;

/// <summary>
/// The game server a plain `./run` talks to: `serve-game`'s servers started in-process on free loopback
/// ports, with their data in the build folder so that the leaderboard keeps the results of earlier runs. A
/// run given --game-server uses that one instead and embeds nothing. The embedded web hook also receives the
/// run's error reports (unless the deployment names a hook of its own), so they show in the log.
/// </summary>
public sealed class EmbeddedGameServer : IDisposable
{
    public const string DataFolder = "game-server";

    private readonly GameServerHost? _host;
    private readonly string? _remote;

    private EmbeddedGameServer(GameServerHost? host, string? remote)
    {
        _host = host;
        _remote = remote;
    }

    /// <summary>No game server: the game plays offline.</summary>
    public static EmbeddedGameServer None => new(null, null);

    /// <summary>The embedded servers, or a pointer at <paramref name="remote"/> when one is given. A server that cannot start leaves the game offline.</summary>
    public static EmbeddedGameServer Start(string? remote)
    {
        if (remote is not null) return new EmbeddedGameServer(null, remote);
        try
        {
            var host = GameServerHost.StartAsync(Path.Combine(AppContext.BaseDirectory, DataFolder), null, 0, 0,
                // The server's own channel: the game switching its engine log off does not silence it.
                line => Engine.Core.Log.Write(Engine.Core.LogLevel.Info, "game server: " + line, evenWhenDisabled: true)).GetAwaiter().GetResult();
            Console.Error.WriteLine($"norvale play: game server at 127.0.0.1:{host.Game.Port}, avatars at {host.Http.BaseUrl}/");
            return new EmbeddedGameServer(host, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
                                      or System.Net.HttpListenerException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Console.Error.WriteLine($"norvale play: cannot start the game server: {e.Message}; the game plays offline");
            return new EmbeddedGameServer(null, null);
        }
    }

    public GameServerHost? Host => _host;

    /// <summary><paramref name="launch"/> pointed at this game server.</summary>
    public LaunchOptions Apply(LaunchOptions launch)
    {
        if (_remote is not null) return launch with { GameServer = _remote };
        if (_host is null) return launch;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NORVALE_ERROR_HOOK_URL")) && DeploymentSettings.Current.ErrorHookUrl.Length == 0)
        {
            // The hook's address carries its token the way a chat bot's does; the server logs neither.
            DeploymentSettings.Current = DeploymentSettings.Current.WithErrorHook(_host.Http.BaseUrl + "/hook/errors?access_token=", "local-development");
        }
        return launch with { GameServer = $"127.0.0.1:{_host.Game.Port}", AvatarServer = _host.Http.BaseUrl };
    }

    public void Dispose() => _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
