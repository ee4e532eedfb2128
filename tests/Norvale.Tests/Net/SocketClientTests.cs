/*
 * Drives a SocketClient against real loopback TCP servers and checks the bytes on the wire, the
 * events it posts and the lines it logs. xUnit builds a new instance per test, so each test has
 * its own client, event log and sink, while Log itself is shared by the process. Tests that need a
 * live link call Connect first, which consumes the Connect event, and then take later events in
 * order through Received or _events.Next. A final count of zero shows that nothing more had been
 * posted by then.
 */
using System.Text;
using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Norvale.Tests.Net;

public sealed class SocketClientTests : IDisposable
{
    private readonly EventLog _events = new();
    private readonly MemoryLogSink _log = new();
    private readonly SocketClient _client;

    /// <summary>
    /// The client reports through _events.Post, the queue the tests read from. The level has to be
    /// Verbose because the read traces that some tests assert on are logged there.
    /// </summary>
    public SocketClientTests()
    {
        _client = new SocketClient(_events.Post);
        Log.AddSink(_log);
        Log.MinimumLevel = LogLevel.Verbose;
    }

    public void Dispose()
    {
        _client.Close();
        Log.RemoveSink(_log);
    }

    /// <summary>
    /// Opens a link and returns the server's end of it. Connect must be the next event, with id 0
    /// and an empty body, so a leftover event, such as a Disconnect for a replaced link, fails the
    /// test here.
    /// </summary>
    private NetworkStream Connect(LoopbackServer server)
    {
        _client.ConnectServer("127.0.0.1", server.Port);
        var stream = server.Accept();
        var (code, message) = _events.Next();
        Assert.Equal(Protocal.Connect, code);
        Assert.Equal((0u, 0), (message.id, message.body.Length));
        Assert.True(_client.IsConnected);
        return stream;
    }

    [Fact]
    public void Frames_travel_both_ways_split_and_coalesced()
    {
        using var server = new LoopbackServer();
        Connect(server);

        _client.SendMessage(0x1234, [1, 2, 3]);
        _client.SessionSend(7, []);
        // A text frame is four hex digits of total length, eight zeros, four hex digits of id,
        // then the Base64 payload. Bytes 1, 2, 3 become AQID, so 16 + 4 = 20 gives 0014; an empty
        // payload leaves the bare 16-character header, 0010. Together that is 36 characters.
        Assert.Equal("0014000000001234AQID" + "0010000000000007", server.ReceiveAscii(36));
        Assert.True(_log.Contains("Send Server =>0014000000001234 (3 bytes)", LogLevel.Warning));

        // Two whole frames and the first two characters of a third go out together. The client
        // must deliver the first two, hold 00 and join it with the 18 sent next: length 0018 is
        // 24, the header plus the eight characters of AAECAw==.
        server.Send("0014000000000100AQID00100000000000FF00");
        Thread.Sleep(20); // let the first read end inside the third frame's length field
        server.Send("18000000000002AAECAw==");
        Assert.Equal((Protocal.Message, 0x100u, "010203"), Received());
        Assert.Equal((Protocal.Message, 0xFFu, ""), Received());
        Assert.Equal((Protocal.Message, 2u, "00010203"), Received());
        // Reads are a development trace, not a warning.
        Assert.True(_log.Contains("Receive Server =>0014000000000100AQID", LogLevel.Verbose));
        Assert.False(_log.Contains("Receive Server", LogLevel.Warning));
    }

    [Theory]
    [InlineData("MARKERsessiontoken")]
    [InlineData("\n\u0012MARKERsessiontoken\u0018\u0001")] // as a pb field would wrap it
    public void A_sent_message_is_logged_without_its_payload(string secret)
    {
        using var server = new LoopbackServer();
        Connect(server);
        byte[] payload = Encoding.UTF8.GetBytes(secret);
        _client.SendMessage(0x21, payload);
        string frame = Encoding.ASCII.GetString(NetFrame.EncodeText(0x21, payload));
        Assert.Equal(frame, server.ReceiveAscii(frame.Length));
        var sent = _log.Lines.Single(l => l.Message.Contains("Send Server =>", StringComparison.Ordinal));
        // The line ends with the 16-character header and the payload size. The second case has 22
        // bytes, so 32 Base64 characters and a frame length of 48, and logs 0030000000000021 (22
        // bytes).
        Assert.EndsWith($"Send Server =>{frame[..16]} ({payload.Length} bytes)", sent.Message, StringComparison.Ordinal);
        // Neither the secret nor any piece of the frame's Base64 text reaches the log.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("MARKER", StringComparison.Ordinal) || l.Message.Contains(frame[16..], StringComparison.Ordinal));
    }

    [Fact]
    public void A_large_read_is_traced_in_a_short_line()
    {
        using var server = new LoopbackServer();
        Connect(server);
        var payload = new byte[3000];
        string body = Convert.ToBase64String(payload);
        // 3000 bytes make 4000 Base64 characters, so the length field is 4016, or 0FB0. Zero bytes
        // encode as a run of A, which is why a trace is expected to show AAAA after the header.
        server.Send((16 + body.Length).ToString("X4") + "000000000042" + body);
        Assert.Equal((Protocal.Message, 0x42u, Convert.ToHexString(payload)), Received());
        var traces = _log.Lines.Where(l => l.Message.StartsWith("Receive Server =>", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(traces);
        Assert.All(traces, t => Assert.True(t.Message.Length <= "Receive Server =>".Length + SocketClient.ReadTraceLength + 20, t.Message));
        Assert.Contains(traces, t => t.Message.StartsWith("Receive Server =>" + (16 + body.Length).ToString("X4") + "000000000042AAAA", StringComparison.Ordinal) && t.Message.EndsWith(" bytes)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the next event and turns its body into hex, so that the tuple compares by content and
    /// not by array reference.
    /// </summary>
    private (int, uint, string) Received()
    {
        var (code, message) = _events.Next();
        return (code, message.id, Convert.ToHexString(message.body));
    }

    [Fact]
    public void Binary_frames_number_themselves_from_one_after_each_connect()
    {
        using var server = new LoopbackServer();
        Connect(server);
        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        buffer.WriteByte(2);
        Assert.Equal(1u, _client.SendMessage(buffer));
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteByte(3));
        Assert.Equal(2u, _client.SessionSend([1, 2]));
        // Both calls carry the same two bytes, so the frames differ in their sequence number, 1
        // then 2. Each takes 12 bytes, hence 24.
        Assert.Equal(NetFrame.EncodeBinary(1, [1, 2]).Concat(NetFrame.EncodeBinary(2, [1, 2])), server.Receive(24));

        using var second = new LoopbackServer();
        Connect(second);
        Assert.Equal(1u, _client.SequenceID);
    }

    [Fact]
    public void A_server_that_closes_yields_disconnect_and_the_reason_in_the_log()
    {
        using var server = new LoopbackServer();
        Connect(server);
        server.Hang();
        Assert.Equal(Protocal.Disconnect, _events.Next().Code);
        Assert.True(_log.Contains("LogE:Connection was closed:>BytesRead < 1", LogLevel.Error));
        Assert.False(_client.IsConnected);
    }

    [Fact]
    public void A_broken_frame_from_the_server_ends_the_connection_with_exception()
    {
        using var server = new LoopbackServer();
        var stream = Connect(server);
        // The middle frame has a proper header but a ! in its Base64. The frame before it is still
        // delivered; the one after it must not be, since the client drops the link at the bad
        // payload.
        server.Send("0014000000000001AQID" + "0014000000000001A!ID" + "0014000000000002AQID");
        Assert.Equal((Protocal.Message, 1u, "010203"), Received());
        Assert.Equal(Protocal.Exception, _events.Next().Code);
        Assert.True(_log.Contains("Connection was closed:>payload of message 1 (4 characters) is not valid Base64", LogLevel.Error));
        Assert.Equal(0, stream.Read(new byte[1])); // the client hung up
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void Sending_while_not_connected_returns_the_message_as_failed()
    {
        _client.SendMessage(42, [5, 6]);
        var (code, message) = _events.Next();
        Assert.Equal(Protocal.MessageFailed, code);
        Assert.Equal(42u, message.id);
        Assert.Equal([5, 6], message.body);
        Assert.Equal(1u, _client.SessionSend([1])); // binary sends report nothing
        Assert.Equal(0, _events.Count);
        // 70000 is above 65535, the largest id four hex digits can hold, so the call throws, and
        // it does so without also posting MessageFailed.
        Assert.Throws<ArgumentOutOfRangeException>(() => _client.SendMessage(70000, []));
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void A_refused_connection_yields_disconnect_and_a_later_attempt_can_succeed()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        _client.ConnectServer("127.0.0.1", port);
        Assert.Equal(Protocal.Disconnect, _events.Next().Code);
        Assert.True(_log.Contains("Connection was closed:>tcp connect failed! server is offline!", LogLevel.Error));
        Assert.True(_log.Contains($"sending connecting ...127.0.0.1:{port}", LogLevel.Warning));
        // The flag has to be clear by the time Disconnect is seen, or the second attempt below
        // could be ignored as a duplicate.
        Assert.False(_client.IsConnecting);

        using var server = new LoopbackServer();
        Connect(server);
    }

    [Fact]
    public void A_connection_that_is_never_answered_times_out()
    {
        // A listener whose one-entry backlog is already full drops further handshakes unanswered.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, port);

        _client.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        _client.ConnectServer("127.0.0.1", port);
        Assert.True(_client.IsConnecting);
        _client.ConnectServer("127.0.0.1", port); // ignored while the first attempt runs
        // Running into the 300 ms limit posts the same Disconnect event as a refusal does; the log
        // line tells the two apart.
        Assert.Equal(Protocal.Disconnect, _events.Next().Code);
        Assert.True(_log.Contains("no answer within 300 ms", LogLevel.Warning));
        Assert.Equal(0, _events.Count);
        Assert.False(_client.IsConnecting);
    }

    [Fact]
    public void Close_and_reconnect_report_nothing_for_the_connection_left_behind()
    {
        using var first = new LoopbackServer();
        var firstStream = Connect(first);
        using var second = new LoopbackServer();
        Connect(second); // replaces the open connection, which is closed
        // Reading 0 bytes means the client closed its end of the first link. The time-out makes a
        // link left open fail the test rather than hang it.
        firstStream.ReadTimeout = 10_000;
        Assert.Equal(0, firstStream.Read(new byte[1]));
        _client.Close();
        Assert.False(_client.IsConnected);
        second.Send("0014000000000001AQID");
        Thread.Sleep(50);
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void A_server_silent_for_longer_than_the_read_time_out_keeps_the_connection()
    {
        _client.ReceiveTimeoutMs = 50;
        using var server = new LoopbackServer();
        Connect(server);
        Thread.Sleep(400); // several read time-outs pass without a byte
        Assert.Equal(0, _events.Count);
        Assert.True(_client.IsConnected);
        server.Send("0014000000000001AQID");
        Assert.Equal((Protocal.Message, 1u, "010203"), Received());
    }

    // The connection's own thread, by the name the system shows ("norvale-net").
    private static int ConnectionThreads() => Directory.GetDirectories("/proc/self/task").Count(IsConnectionThread);

    /// <summary>
    /// Linux lists each thread of the process as a directory under /proc/self/task, with the
    /// thread's name in comm. That text ends in a newline, hence the Trim.
    /// </summary>
    private static bool IsConnectionThread(string task)
    {
        try { return File.ReadAllText(Path.Combine(task, "comm")).Trim() == "norvale-net"; }
        catch (IOException) { return false; } // it ended between the listing and the look
    }

    [Fact]
    public void Closing_or_replacing_a_connection_ends_its_thread()
    {
        using var first = new LoopbackServer();
        using var second = new LoopbackServer();
        // Threads of clients that earlier tests closed may still be ending: they count in `before` or not at all.
        int before = ConnectionThreads();
        Connect(first);
        Assert.True(ConnectionThreads() >= 1);
        Connect(second); // the first connection's thread was blocked in a read of a silent server
        _client.Close();
        // A thread may end some time after Close returns, so this polls for about ten seconds at
        // most. Comparing with the earlier count, and not with zero, keeps threads of other tests
        // from failing this one.
        for (int i = 0; i < 1000 && ConnectionThreads() > before; i++) Thread.Sleep(10);
        Assert.True(ConnectionThreads() <= before, $"{ConnectionThreads()} connection threads left, {before} before the test");
        Assert.Equal(0, _events.Count);
    }

    [Fact]
    public void A_failed_ipv6_attempt_makes_later_attempts_use_ipv4()
    {
        using var server = new LoopbackServer(); // IPv4 only, so the IPv6 attempt is refused
        int lookups = 0;
        _client.PreferIPv6 = true;
        // Replaces the name lookup with one that counts its calls and offers both address
        // families, so the IPv6 preference has ::1 to try first.
        _client.Resolve = (_, _) =>
        {
            lookups++;
            return Task.FromResult(new[] { IPAddress.Loopback, IPAddress.IPv6Loopback });
        };
        _client.ConnectServer("127.0.0.1", server.Port);
        Assert.Equal(Protocal.Disconnect, _events.Next().Code);
        Assert.True(_log.Contains("tcp connect to ::1:", LogLevel.Warning));

        Connect(server);
        Assert.Equal(1, lookups);
    }
}
