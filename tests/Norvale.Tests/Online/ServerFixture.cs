using System.Collections.Concurrent;
using Norvale.GameServer;

namespace Norvale.Tests.Online;

/// <summary>
/// A real game server host on free loopback ports over a fresh data folder; its log lines are kept. Tests use
/// it synchronously: the engine's main-thread checks remember the test thread, and a test that awaited would
/// hand the tests after it to another thread.
/// </summary>
internal sealed class ServerFixture : IDisposable
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public string DataDir { get; }
    public GameServerHost Host { get; private set; } = null!;

    private ServerFixture(string dataDir) => DataDir = dataDir;

    public static ServerFixture Start(string? db = null, string? dataDir = null, int port = 0, int httpPort = 0)
    {
        var f = new ServerFixture(dataDir ?? Path.Combine(Path.GetTempPath(), "norvale-server-" + Guid.NewGuid().ToString("N")[..8]));
        f.Host = GameServerHost.StartAsync(f.DataDir, db, port, httpPort, f.Lines.Enqueue).GetAwaiter().GetResult();
        return f;
    }

    public int Port => Host.Game.Port;

    public string Log => string.Join("\n", Lines);

    public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void DeleteData()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
