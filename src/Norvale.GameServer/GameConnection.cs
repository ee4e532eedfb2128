using System.Net.Sockets;
using Norvale.GameServer.Protocol;

namespace Norvale.GameServer;

/// <summary>
/// One client of the game server: an asynchronous read loop (no thread of its own) that serves each
/// request in order and writes the reply, plus pushes that other connections' requests cause. Writes take
/// turns under one gate, so a push never cuts into a reply.
/// </summary>
internal sealed class GameConnection : IAsyncDisposable
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly ServerFrameReader _reader = new();
    private readonly ProtoWriter _out = new();
    private readonly ProtoWriter _scratch = new();
    private readonly CancellationTokenSource _closed;

    public GameConnection(GameServer server, Socket socket, CancellationToken stop)
    {
        _server = server;
        _socket = socket;
        _closed = CancellationTokenSource.CreateLinkedTokenSource(stop);
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Remote { get; }

    /// <summary>The player logged in on this connection, or null.</summary>
    public long? Player { get; private set; }

    public async Task RunAsync()
    {
        var cancel = _closed.Token;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                int read = await _socket.ReceiveAsync(_reader.ReadSpace(), SocketFlags.None, cancel).ConfigureAwait(false);
                if (read <= 0) return;
                _reader.Advance(read);
                while (true)
                {
                    var kind = _reader.Next(out int id, out var payload, out string error);
                    if (kind == ServerFrameReader.Kind.NeedMore) break;
                    if (kind == ServerFrameReader.Kind.Broken)
                    {
                        _server.CountBadFrame();
                        await SendErrorAsync(ErrorCode.BadFrame, error + "; the connection is closed", 0, cancel).ConfigureAwait(false);
                        _server.Log($"client {Remote}: {error}; closing the connection");
                        return;
                    }
                    if (kind == ServerFrameReader.Kind.BadFrame)
                    {
                        _server.CountBadFrame();
                        await SendErrorAsync(ErrorCode.BadFrame, error, (uint)id, cancel).ConfigureAwait(false);
                        continue;
                    }
                    await ServeAsync(id, payload, cancel).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException) { }
    }

    private async Task ServeAsync(int id, byte[] payload, CancellationToken cancel)
    {
        try
        {
            switch (id)
            {
                case MessageId.LoginRequest:
                    {
                        var login = LoginRequest.Read(payload);
                        var (token, profile, error) = await _server.LoginAsync(login, cancel).ConfigureAwait(false);
                        if (error is not null) { await SendErrorAsync(ErrorCode.BadMessage, error, (uint)id, cancel).ConfigureAwait(false); return; }
                        Player = profile!.PlayerId;
                        await SendAsync(MessageId.LoginReply, w => new LoginReply(token!, profile).Write(w, _scratch), cancel).ConfigureAwait(false);
                        await SendAsync(MessageId.PushMessage, w => new PushMessage(_server.WelcomeText(profile)).Write(w), cancel).ConfigureAwait(false);
                        break;
                    }
                case MessageId.ProfileRequest:
                    {
                        var request = TokenRequest.Read(payload);
                        if (await PlayerOf(request.Token, id, cancel).ConfigureAwait(false) is not { } player) return;
                        var profile = await _server.Store.ProfileAsync(player, cancel).ConfigureAwait(false);
                        await SendAsync(MessageId.ProfileReply, w => new LoginReply("", profile).WriteProfileOnly(w, _scratch), cancel).ConfigureAwait(false);
                        break;
                    }
                case MessageId.SubmitResult:
                    {
                        var result = SubmitResult.Read(payload);
                        if (await PlayerOf(result.Token, id, cancel).ConfigureAwait(false) is not { } player) return;
                        var (reply, notice) = await _server.SubmitAsync(player, result, cancel).ConfigureAwait(false);
                        await SendAsync(MessageId.SubmitReply, reply.Write, cancel).ConfigureAwait(false);
                        if (notice is not null) _server.Broadcast(notice);
                        break;
                    }
                case MessageId.LeaderboardRequest:
                    {
                        var request = LeaderboardRequest.Read(payload);
                        if (await PlayerOf(request.Token, id, cancel).ConfigureAwait(false) is null) return;
                        int limit = request.Limit is > 0 and <= GameServer.MaxLeaderboard ? request.Limit : GameServer.MaxLeaderboard;
                        var entries = await _server.Store.LeaderboardAsync(request.Chapter, limit, cancel).ConfigureAwait(false);
                        await SendAsync(MessageId.LeaderboardReply, w => new LeaderboardReply(request.Chapter, entries).Write(w, _scratch), cancel).ConfigureAwait(false);
                        break;
                    }
                default:
                    await SendErrorAsync(ErrorCode.UnknownMessage, $"no request has message id {id}", (uint)id, cancel).ConfigureAwait(false);
                    return;
            }
            _server.CountServed();
        }
        catch (InvalidDataException e)
        {
            await SendErrorAsync(ErrorCode.BadMessage, $"message {id}: {e.Message}", (uint)id, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _server.Log($"client {Remote}: message {id} not served: storage failed: {e.Message}");
            await SendErrorAsync(ErrorCode.StorageFailed, "the server's storage failed; try again later", (uint)id, cancel).ConfigureAwait(false);
        }
    }

    // The token is checked on every request; a request without a valid one is refused, never served.
    private async Task<long?> PlayerOf(string token, int id, CancellationToken cancel)
    {
        if (_server.Tokens.Check(token) is { } player && player == Player) return player;
        _server.CountRefusedToken();
        await SendErrorAsync(ErrorCode.NotLoggedIn, token.Length == 0 ? "no session token; log in first" : "the session token is not valid; log in again",
            (uint)id, cancel).ConfigureAwait(false);
        return null;
    }

    public async Task PushAsync(string text)
    {
        try { await SendAsync(MessageId.PushMessage, w => new PushMessage(text).Write(w), _closed.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
    }

    private Task SendErrorAsync(int code, string text, uint request, CancellationToken cancel)
    {
        _server.CountError();
        return SendAsync(MessageId.ErrorReply, w => new ErrorReply(code, text, request).Write(w), cancel);
    }

    private async Task SendAsync(int id, Action<ProtoWriter> write, CancellationToken cancel)
    {
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            _out.Reset();
            write(_out);
            var frame = NetFrame.EncodeText(id, _out.Written);
            await _socket.SendAsync(frame, SocketFlags.None, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (Volatile.Read(ref _disposed) == 0) _closed.Cancel();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private int _disposed;

    public ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return ValueTask.CompletedTask;
        _closed.Cancel();
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
        _closed.Dispose();
        return ValueTask.CompletedTask;
    }
}
