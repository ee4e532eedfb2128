/*
 * Talks to the server over blocking TCP, so a test reads as a plain sequence of requests and
 * replies. Login, Submit and Leaderboard each send a request through Send and wait for its reply
 * with Expect, which draws on Receive. Login has to come first, as it stores the Token the other
 * two put in their requests. Unread messages and the decoder's state are kept between calls
 * without locking, so an instance belongs to one thread at a time.
 */
using System.Net.Sockets;
using Norvale.GameServer.Protocol;

namespace Norvale.Tests.Online;

/// <summary>A plain loopback client of the game server: sends text frames, reads them back through the game's own frame decoder.</summary>
internal sealed class FrameClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly FrameDecoder _decoder = new();
    private readonly Queue<NetMessage> _received = new();
    private readonly byte[] _buffer = new byte[8192];

    public FrameClient(int port)
    {
        _tcp = new TcpClient { NoDelay = true };
        _tcp.Connect("127.0.0.1", port);
        _stream = _tcp.GetStream();
        // A read that waits longer than 20 seconds throws IOException, which Receive turns into
        // null just as it does for a broken connection.
        _stream.ReadTimeout = 20_000;
    }

    public string Token { get; private set; } = "";

    public void SendRaw(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

    public void Send(int id, Action<ProtoWriter> write)
    {
        var w = new ProtoWriter();
        write(w);
        _stream.Write(NetFrame.EncodeText(id, w.Written));
    }

    /// <summary>The next message, or null when the server closed the connection.</summary>
    public NetMessage? Receive()
    {
        var list = new List<NetMessage>();
        // Reads from the socket when no decoded message is waiting. A read may bring part of a
        // frame, which yields nothing and leads to another read, or several frames, of which the
        // later ones stay queued for the next calls.
        while (_received.Count == 0)
        {
            int n;
            try { n = _stream.Read(_buffer); }
            catch (IOException) { return null; }
            if (n <= 0) return null;
            var error = _decoder.Feed(_buffer.AsSpan(0, n), list);
            foreach (var m in list) _received.Enqueue(m);
            list.Clear();
            if (error is not null) throw new InvalidDataException("the server sent a malformed frame: " + error);
        }
        return _received.Dequeue();
    }

    /// <summary>Push notices received while waiting for other messages.</summary>
    public List<string> Pushes { get; } = new();

    /// <summary>The next message of <paramref name="id"/>; pushes on the way are kept in <see cref="Pushes"/>.</summary>
    public NetMessage Expect(int id)
    {
        var m = Receive() ?? throw new InvalidOperationException($"the server closed the connection; message {id} expected");
        while (m.id == MessageId.PushMessage && id != MessageId.PushMessage)
        {
            Pushes.Add(PushMessage.Read(m.body).Text);
            m = Receive() ?? throw new InvalidOperationException($"the server closed the connection; message {id} expected");
        }
        if (m.id != id)
        {
            string detail = m.id == MessageId.ErrorReply ? ErrorReply.Read(m.body).ToString() : $"{m.body.Length} bytes";
            throw new InvalidOperationException($"message {id} expected, got {m.id} ({detail})");
        }
        return m;
    }

    public LoginReply Login(string device, string name = "")
    {
        Send(MessageId.LoginRequest, new LoginRequest(device, name).Write);
        var reply = LoginReply.Read(Expect(MessageId.LoginReply).body);
        // The server sends a push after the login reply. Taking it here keeps it out of Pushes and
        // out of the way of the next call; if none came, Login would throw.
        Expect(MessageId.PushMessage);
        Token = reply.Token;
        return reply;
    }

    public SubmitReply Submit(int kills, int coins, int timeMs, bool won, string resultId, int chapter = 1)
    {
        Send(MessageId.SubmitResult, new SubmitResult(Token, chapter, won, kills, coins, timeMs, resultId).Write);
        return SubmitReply.Read(Expect(MessageId.SubmitReply).body);
    }

    public LeaderboardReply Leaderboard(int chapter = 1, int limit = 10)
    {
        Send(MessageId.LeaderboardRequest, new LeaderboardRequest(Token, chapter, limit).Write);
        return LeaderboardReply.Read(Expect(MessageId.LeaderboardReply).body);
    }

    public void Dispose() => _tcp.Dispose();
}
