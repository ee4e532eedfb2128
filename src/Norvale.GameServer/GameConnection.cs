/*
 * Serves one client socket from RunAsync, which receives bytes into _reader, takes complete frames
 * out one at a time and awaits ServeAsync for each. ServeAsync decodes the request, asks the
 * GameServer or its store, and answers through SendAsync or SendErrorAsync. While _batching is set
 * those replies collect in _batch, and FlushAsync sends them once the received frames are used up.
 * PushAsync runs on behalf of other connections, so it shares just the socket, _closed and
 * _writeGate with the loop. Cancelling _closed ends the loop, after which the server disposes the
 * connection.
 */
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
    /// <summary>
    /// Holds one permit, taken around socket writes by PushAsync, FlushAsync and the unbatched path
    /// of SendAsync.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly ServerFrameReader _reader = new();
    private readonly ProtoWriter _out = new();
    /// <summary>
    /// Holds a nested message while _out holds the one around it. They must be two writers, because
    /// the nested write resets its own first.
    /// </summary>
    private readonly ProtoWriter _scratch = new();
    /// <summary>
    /// Linked to the server's stop token, so it is cancelled by a server stop as well as by a
    /// failed send or DisposeAsync.
    /// </summary>
    private readonly CancellationTokenSource _closed;
    // Replies to the frames of one read, sent together after it: a client that sends several requests at
    // once gets its answers in one write instead of one system call each.
    private byte[] _batch = new byte[8192];
    /// <summary>
    /// Bytes of _batch in use; the next frame is written at this offset, and 0 means there is
    /// nothing to flush.
    /// </summary>
    private int _batched;
    /// <summary>
    /// True while the frames of one read are being served; it decides whether SendAsync appends to
    /// the batch or writes to the socket.
    /// </summary>
    private bool _batching;

    public GameConnection(GameServer server, Socket socket, CancellationToken stop)
    {
        _server = server;
        _socket = socket;
        _closed = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Taken as text now, because the endpoint cannot be read from a disposed socket and log
        // lines still need it.
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Remote { get; }

    /// <summary>The player logged in on this connection, or null.</summary>
    public long? Player { get; private set; }

    public async Task RunAsync()
    {
        // The token is fetched once, since asking a disposed source for its Token throws while a
        // copy stays usable.
        var cancel = _closed.Token;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                // A receive can bring several frames or part of one, and 0 bytes means the client
                // has closed its side.
                int read = await _socket.ReceiveAsync(_reader.ReadSpace(), SocketFlags.None, cancel).ConfigureAwait(false);
                if (read <= 0) return;
                _reader.Advance(read);
                _batching = true;
                while (true)
                {
                    // NeedMore leaves a partial frame in the reader: a request split over two
                    // receives is served after the second.
                    var kind = _reader.Next(out int id, out var payload, out string error);
                    if (kind == ServerFrameReader.Kind.NeedMore) break;
                    if (kind == ServerFrameReader.Kind.Broken)
                    {
                        // Broken ends the connection. Batching is still on here, so the error
                        // lines up behind the replies to earlier frames, and the flush must come
                        // before the return because the socket is disposed afterwards.
                        _server.CountBadFrame();
                        await SendErrorAsync(ErrorCode.BadFrame, error + "; the connection is closed", 0, cancel).ConfigureAwait(false);
                        _batching = false;
                        await FlushAsync(cancel).ConfigureAwait(false);
                        _server.Log($"client {Remote}: {error}; closing the connection");
                        return;
                    }
                    if (kind == ServerFrameReader.Kind.BadFrame)
                    {
                        // Unlike Broken, this costs one frame: the error names its id and the loop
                        // goes on with the next.
                        _server.CountBadFrame();
                        await SendErrorAsync(ErrorCode.BadFrame, error, (uint)id, cancel).ConfigureAwait(false);
                        continue;
                    }
                    // Awaited before the next frame is taken, which keeps replies in the order of
                    // the requests.
                    await ServeAsync(id, payload, cancel).ConfigureAwait(false);
                }
                // Flushed before the next receive; a client that waits for its answer before
                // sending more would otherwise never get it.
                _batching = false;
                await FlushAsync(cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException) { }
    }

    /// <summary>
    /// Cases that end in break reach CountServed; refusals return early and are not counted.
    /// Undecodable payloads and storage failures become error replies, so the read loop carries on
    /// with the next frame.
    /// </summary>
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
                        // Set before the reply is queued. From here SessionPlayer can accept this
                        // player's token, and Broadcast includes the connection. A second login
                        // replaces the player, and tokens of the earlier one no longer match here.
                        Player = profile!.PlayerId;
                        await SendAsync(MessageId.LoginReply, w => new LoginReply(token!, profile).Write(w, _scratch), cancel).ConfigureAwait(false);
                        // Goes through SendAsync rather than PushAsync, which bypasses the batch
                        // and could overtake the login reply.
                        await SendAsync(MessageId.PushMessage, w => GameServer.Welcome(profile).Write(w), cancel).ConfigureAwait(false);
                        break;
                    }
                case MessageId.ProfileRequest:
                    {
                        var request = TokenRequest.Read(payload);
                        // Null means PlayerOf has already sent the refusal, so a second reply here
                        // would be one too many.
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
                        // A limit of 20 stays 20, while 0, -5 or 51 become 50.
                        int limit = request.Limit is > 0 and <= GameServer.MaxLeaderboard ? request.Limit : GameServer.MaxLeaderboard;
                        var entries = await _server.Store.LeaderboardAsync(request.Chapter, limit, cancel).ConfigureAwait(false);
                        await SendAsync(MessageId.LeaderboardReply, w => new LeaderboardReply(request.Chapter, entries).Write(w, _scratch), cancel).ConfigureAwait(false);
                        break;
                    }
                case MessageId.Ping:
                    {
                        // Answered from the request's own bytes: seq and data are fields 2 and 3 in both messages.
                        // The hot path of a busy session: checked and answered without a task or a closure.
                        var token = PingToken(payload, out int rest);
                        // PlayerOf is called just for a refusal: it repeats the check, counts the
                        // refusal and sends the error.
                        if (SessionPlayer(token) is null)
                        {
                            await PlayerOf(token, id, cancel).ConfigureAwait(false); // refuses it
                            return;
                        }
                        if (_batching) await BatchAsync(MessageId.Pong, payload.AsSpan(rest), cancel).ConfigureAwait(false);
                        else await SendAsync(MessageId.Pong, w => w.Raw(payload.AsSpan(rest)), cancel).ConfigureAwait(false);
                        break;
                    }
                default:
                    // An unknown id leaves the connection open, since the frame around it was
                    // complete.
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
            // The exception text goes to the log, while the client gets a fixed sentence.
            _server.Log($"client {Remote}: message {id} not served: storage failed: {e.Message}");
            await SendErrorAsync(ErrorCode.StorageFailed, "the server's storage failed; try again later", (uint)id, cancel).ConfigureAwait(false);
        }
    }

    // A Ping's token (its first field as the game writes it) and where the fields after it start.
    private static string PingToken(byte[] payload, out int rest)
    {
        // For the token "abc" the field takes a key byte, a length byte and 3 characters, so rest
        // is 5. When the first field is not number 1, the token stays empty and rest stays 0; a
        // token placed later is not looked for.
        var r = new ProtoReader(payload);
        string token = "";
        rest = 0;
        if (r.Next() == 1)
        {
            token = r.String();
            rest = r.Position;
        }
        var check = new ProtoReader(payload.AsSpan(rest));
        while (check.Next() != 0) check.Skip(); // the rest must be well-formed too
        return token;
    }

    // The token is checked on every request; a request without a valid one is refused, never served.
    private long? SessionPlayer(string token) => _server.Tokens.Check(token) is { } player && player == Player ? player : null;

    /// <summary>
    /// Gives the player, or counts and answers the refusal itself and gives null; callers then
    /// simply return.
    /// </summary>
    private async Task<long?> PlayerOf(string token, int id, CancellationToken cancel)
    {
        if (SessionPlayer(token) is { } player) return player;
        _server.CountRefusedToken();
        await SendErrorAsync(ErrorCode.NotLoggedIn, token.Length == 0 ? "no session token; log in first" : "the session token is not valid; log in again",
            (uint)id, cancel).ConfigureAwait(false);
        return null;
    }

    /// <summary>A push caused by another connection's request: written at once, never into this connection's batch.</summary>
    public async Task PushAsync(PushMessage notice)
    {
        // A writer of its own, because _out and _scratch belong to the read loop, which may be
        // using them at this moment.
        var w = new ProtoWriter();
        notice.Write(w);
        var frame = NetFrame.EncodeText(MessageId.PushMessage, w.Written);
        // Broadcast does not await this task, so the expected failures of a closing connection end
        // here, including the exception that _closed.Token throws once the source is disposed.
        try
        {
            await _writeGate.WaitAsync(_closed.Token).ConfigureAwait(false);
            try { await _socket.SendAsync(frame, SocketFlags.None, _closed.Token).ConfigureAwait(false); }
            finally { _writeGate.Release(); }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    private Task SendErrorAsync(int code, string text, uint request, CancellationToken cancel)
    {
        // Error replies pass through here, so refused tokens and bad frames raise this count
        // besides their own.
        _server.CountError();
        return SendAsync(MessageId.ErrorReply, w => new ErrorReply(code, text, request).Write(w), cancel);
    }

    private async Task SendAsync(int id, Action<ProtoWriter> write, CancellationToken cancel)
    {
        if (_batching)
        {
            // _out can be reused for the next reply because BatchAsync copies the payload before
            // it returns.
            _out.Reset();
            write(_out);
            await BatchAsync(id, _out.Written, cancel).ConfigureAwait(false);
            return;
        }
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
            // Cancelling stops the read loop, which waits on the same source. The flag is looked
            // at first because Cancel throws on a disposed source.
            if (Volatile.Read(ref _disposed) == 0) _closed.Cancel();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    // Only this connection's own read loop batches, so the batch needs no lock. The frame is written in
    // place; a full batch goes out at once.
    private ValueTask BatchAsync(int id, ReadOnlySpan<byte> payload, CancellationToken cancel)
    {
        // Not an async method, since those cannot take a span parameter. With 8000 of 8192 bytes
        // used, a 500-byte frame needs 8500, so the buffer doubles to 16384; a frame too big even
        // for that gets exactly the size it needs.
        int length = NetFrame.TextLength(id, payload.Length);
        if (_batched + length > _batch.Length) Array.Resize(ref _batch, Math.Max(_batch.Length * 2, _batched + length));
        _batched += NetFrame.WriteText(_batch.AsSpan(_batched), id, payload);
        return _batched >= 64 * 1024 ? new ValueTask(FlushAsync(cancel)) : ValueTask.CompletedTask;
    }

    /// <summary>
    /// 0 while the connection is open, 1 from the first DisposeAsync on.
    /// </summary>
    private int _disposed;

    private async Task FlushAsync(CancellationToken cancel)
    {
        if (_batched == 0) return;
        // Waits outside the try, so a cancelled wait does not release a permit it never got.
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // A send may take part of the data: if 6000 of 10000 bytes go out, the next round
            // starts at 6000 with 4000 left.
            int at = 0;
            while (at < _batched) at += await _socket.SendAsync(_batch.AsMemory(at, _batched - at), SocketFlags.None, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (Volatile.Read(ref _disposed) == 0) _closed.Cancel();
        }
        finally
        {
            // Emptied after a failure too, so the unsent replies are dropped; the buffer keeps its
            // grown size.
            _batched = 0;
            _writeGate.Release();
        }
    }

    public ValueTask DisposeAsync()
    {
        // Both the connection's own task and the server's DisposeAsync call this; the exchange
        // lets one of them do the work.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return ValueTask.CompletedTask;
        // Cancelled first to wake a pending receive or gate wait; the source is disposed last
        // because it is needed until then.
        _closed.Cancel();
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
        _closed.Dispose();
        return ValueTask.CompletedTask;
    }
}
