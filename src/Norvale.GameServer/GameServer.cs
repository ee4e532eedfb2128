/*
 * Runs the listener and the game operations behind the connections. StartAsync prepares the store,
 * opens the port and starts AcceptLoopAsync, which gives each accepted socket a GameConnection and
 * a task that removes and disposes it at the end. Connections call back into LoginAsync,
 * SubmitAsync, Broadcast and the counters, so these run concurrently and share Store, Tokens and
 * _connections. DisposeAsync ends the accept loop before it closes the connections, and leaves the
 * store to its owner.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Norvale.GameServer.Protocol;
using Norvale.GameServer.Storage;

namespace Norvale.GameServer;

/// <summary>
/// The game server: accepts TCP clients on one address and serves each with asynchronous reads and writes
/// (a task per client, no thread per client). It logs in players by device id, records plausible results,
/// answers leaderboards and pushes notices. Tokens never appear in its log.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int MaxLeaderboard = 50;
    public const int MaxConnections = 10_000;
    private const int MaxDeviceId = 128;
    private const int MaxName = 32;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Used as a set, with a meaningless byte as value. Broadcast can enumerate it while
    /// connections come and go.
    /// </summary>
    private readonly ConcurrentDictionary<GameConnection, byte> _connections = new();
    private readonly Action<string> _log;
    private Task? _acceptLoop;
    /// <summary>
    /// Raised from many connection tasks at once, hence Interlocked; the properties read them the
    /// same way so that a 64-bit value is never seen half-written.
    /// </summary>
    private long _served, _errors, _badFrames, _refusedTokens, _refusedResults, _accepted;

    public GameServer(IGameStore store, IPAddress address, int port, Action<string> log)
    {
        Store = store;
        _log = log;
        _listener = new TcpListener(address, port);
    }

    public IGameStore Store { get; }

    public SessionTokens Tokens { get; } = new();

    /// <summary>
    /// 0 until StartAsync has run, then the port really bound, which differs from the constructor's
    /// when that was 0.
    /// </summary>
    public int Port { get; private set; }

    public long Served => Interlocked.Read(ref _served);
    public long Errors => Interlocked.Read(ref _errors);
    public long BadFrames => Interlocked.Read(ref _badFrames);
    public long RefusedTokens => Interlocked.Read(ref _refusedTokens);
    public long RefusedResults => Interlocked.Read(ref _refusedResults);
    public long AcceptedResults => Interlocked.Read(ref _accepted);
    public int Connections => _connections.Count;

    internal void CountServed() => Interlocked.Increment(ref _served);
    internal void CountError() => Interlocked.Increment(ref _errors);
    internal void CountBadFrame() => Interlocked.Increment(ref _badFrames);
    internal void CountRefusedToken() => Interlocked.Increment(ref _refusedTokens);

    internal void Log(string line) => _log(line);

    /// <summary>Migrates the store and starts accepting clients.</summary>
    public async Task StartAsync(CancellationToken cancel = default)
    {
        // Comes before the listener opens, so no client is served from an unmigrated store, and a
        // failed migration leaves the port closed.
        await Store.MigrateAsync(cancel).ConfigureAwait(false);
        _listener.Start(1024);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // The caller's token covers the start alone; the loop runs until _stop is cancelled.
        _acceptLoop = Task.Run(AcceptLoopAsync, CancellationToken.None);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            // An accept that fails with one of these exceptions is tried again unless the server
            // is stopping.
            try { socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { if (_stop.IsCancellationRequested) return; continue; }
            // This loop alone adds connections, so the limit holds without a lock: at 9,999 a
            // client is let in, at 10,000 it is refused.
            if (_connections.Count >= MaxConnections)
            {
                _log($"refusing client {socket.RemoteEndPoint}: {MaxConnections} clients are connected");
                socket.Dispose();
                continue;
            }
            // Turns off Nagle's algorithm, so small replies are not held back to be merged with
            // later ones.
            socket.NoDelay = true;
            var connection = new GameConnection(this, socket, _stop.Token);
            // Registered before the task starts, so the task's removal cannot run ahead of it and
            // leave a dead entry.
            _connections[connection] = 0;
            _ = Task.Run(async () =>
            {
                try { await connection.RunAsync().ConfigureAwait(false); }
                finally
                {
                    _connections.TryRemove(connection, out _);
                    await connection.DisposeAsync().ConfigureAwait(false);
                }
            });
        }
    }

    /// <summary>
    /// Gives either an error alone or a token with a profile; the connection relies on that when it
    /// uses both without null checks.
    /// </summary>
    internal async Task<(string? Token, Profile? Profile, string? Error)> LoginAsync(LoginRequest login, CancellationToken cancel)
    {
        string device = login.DeviceId.Trim();
        // Measured after trimming: 128 characters pass, 129 or nothing but spaces do not.
        if (device.Length is 0 or > MaxDeviceId) return (null, null, $"device id of {device.Length} characters (1 to {MaxDeviceId} expected)");
        string name = login.Name.Trim();
        // A long name is cut, not refused. The control character check follows, so it sees just
        // the 32 characters kept.
        if (name.Length > MaxName) name = name[..MaxName];
        if (name.Any(char.IsControl)) return (null, null, "the name contains control characters");
        long player = await Store.LoginAsync(device, name.Length > 0 ? name : "", NowMs(), cancel).ConfigureAwait(false);
        var profile = await Store.ProfileAsync(player, cancel).ConfigureAwait(false);
        // The default name contains the player id, which is known only after the first store
        // login, so a second one saves it. Player 7 without a name becomes "Player 7", and the
        // profile in hand is updated to match.
        if (profile.Name.Length == 0)
        {
            await Store.LoginAsync(device, "Player " + player, NowMs(), cancel).ConfigureAwait(false);
            profile = profile with { Name = "Player " + player };
        }
        _log($"player {player} ({profile.Name}) logged in");
        return (Tokens.Issue(player), profile, null);
    }

    // Pushes name their text by a key the game looks up in its language, with the English text beside it.
    internal static PushMessage Welcome(Profile p) =>
        p.Runs == 0
            ? new($"Welcome, {p.Name}! Your results will appear on the leaderboard.", "push_welcome", [p.Name])
            : new($"Welcome back, {p.Name}: {p.Runs} battles, {p.Wins} won.", "push_welcome_back", [p.Name, Number(p.Runs), Number(p.Wins)]);

    internal static PushMessage FirstPlace(string name, int chapter) =>
        new($"{name} took first place in chapter {chapter}!", "push_first_place", [name, Number(chapter)]);

    /// <summary>
    /// Culture-independent, so a push argument has the same digits whatever the server's locale.
    /// </summary>
    private static string Number(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Checks and records a result; the notice to push to everyone when it took first place (after the reply), else null.</summary>
    internal async Task<(SubmitReply Reply, PushMessage? Notice)> SubmitAsync(long player, SubmitResult result, CancellationToken cancel)
    {
        if (ChapterRules.Check(result) is { } reason)
        {
            Interlocked.Increment(ref _refusedResults);
            // A refused id is logged through Printable, which keeps 64 characters and turns
            // control characters into question marks, so it stays on one line.
            _log($"result {Printable(result.ResultId)} of player {player} refused: {reason}");
            return (new SubmitReply(result.ResultId, false, reason, 0, false), null);
        }
        // Read before the result is added, to tell taking first place from keeping it: rank 3 then
        // 1 gives a notice, 1 then 1 gives none.
        int before = await Store.RankAsync(player, result.Chapter, cancel).ConfigureAwait(false);
        PushMessage? notice = null;
        bool added = await Store.AddResultAsync(player, result, NowMs(), cancel).ConfigureAwait(false);
        int rank = await Store.RankAsync(player, result.Chapter, cancel).ConfigureAwait(false);
        // A result the store did not add raises no count and no notice, yet its reply still
        // carries the current rank, with the last argument true.
        if (added)
        {
            Interlocked.Increment(ref _accepted);
            _log($"result {result.ResultId} of player {player}: chapter {result.Chapter}, {(result.Won ? "won" : "lost")}, {result.Kills} kills, {result.Coins} coins, {result.TimeMs} ms; rank {rank}");
            if (rank == 1 && before != 1)
            {
                var profile = await Store.ProfileAsync(player, cancel).ConfigureAwait(false);
                notice = FirstPlace(profile.Name, result.Chapter);
            }
        }
        return (new SubmitReply(result.ResultId, true, "", rank, !added), notice);
    }

    /// <summary>Pushes a notice to every logged-in client.</summary>
    public void Broadcast(PushMessage notice)
    {
        // Pushes are not awaited, so a slow client does not hold up the caller; PushAsync handles
        // the failures of a closing connection.
        foreach (var c in _connections.Keys)
            if (c.Player is not null) _ = c.PushAsync(notice);
    }

    private static string Printable(string s) => new(s.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        // Also cancels the connections, whose sources are linked to this one. The accept loop is
        // awaited before the connections are listed, so none can be added behind the enumeration.
        _stop.Cancel();
        _listener.Stop();
        if (_acceptLoop is not null) await _acceptLoop.ConfigureAwait(false);
        foreach (var c in _connections.Keys) await c.DisposeAsync().ConfigureAwait(false);
        _connections.Clear();
    }
}
