using System.Collections.Concurrent;
using Norvale.GameServer;

namespace Norvale.Tests.Online;

/// <summary>A real game server host on free loopback ports over a fresh data folder; its log lines are kept.</summary>
internal sealed class ServerFixture : IAsyncDisposable
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public string DataDir { get; }
    public GameServerHost Host { get; private set; } = null!;

    private ServerFixture(string dataDir) => DataDir = dataDir;

    public static async Task<ServerFixture> StartAsync(string? db = null, string? dataDir = null, int port = 0)
    {
        var f = new ServerFixture(dataDir ?? Path.Combine(Path.GetTempPath(), "norvale-server-" + Guid.NewGuid().ToString("N")[..8]));
        f.Host = await GameServerHost.StartAsync(f.DataDir, db, port, 0, f.Lines.Enqueue);
        return f;
    }

    public int Port => Host.Game.Port;

    public string Log => string.Join("\n", Lines);

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
    }

    public void DeleteData()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
