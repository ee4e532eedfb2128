using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Device;

namespace Norvale;

/// <summary>
/// The TCP connection to the game server. Connects and reads complete on I/O threads; every connection
/// event and every received message is handed, in order, to the event sink given at construction (the
/// network manager's queue), which the main thread drains. Sends are synchronous on the main thread.
/// One lock serialises every use of the connection, so a send never writes to a client being closed, and
/// each connection carries a number so that late completions of a closed or replaced one change nothing.
/// A read decodes under that lock but hands its messages on under a second one, which every event and
/// every change of the connection number also takes: a send need not wait while the messages of a read
/// are delivered, and no message of a connection is delivered after its end or the next one's events.
/// Each connection has a thread of its own that connects and then reads, blocked in the kernel until
/// bytes arrive: a reply reaches the event sink from the thread the kernel woke, not after a hand-over
/// from the socket engine's poll thread to the thread pool. The game has one connection at a time.
/// </summary>
public sealed class SocketClient
{
    /// <summary>Size of one read.</summary>
    public const int MAX_READ = 1024;

    private const int SocketTimeoutMs = 2000;
    private const int ResolveTimeoutMs = 2000;

    private readonly object _sync = new();
    // Taken for every event handed on and every change of _connection; never held while taking _sync.
    private readonly object _delivery = new();
    private readonly Action<int, NetMessage> _post;
    private readonly FrameDecoder decoder = new();
    // The frame being sent, under _sync: built in place, so a send allocates nothing of its own.
    private byte[] _sendFrame = new byte[256];

    private TcpClient? client;
    private NetworkStream? outStream;
    private int _connection;
    private bool _is_conncting;
    private bool _is_ipv6;
    private bool _ipv6_failed;

    /// <summary>A client whose events go to the network manager's queue.</summary>
    public SocketClient() : this(NetworkManager.AddEvent) { }

    /// <summary>A client whose events go to <paramref name="post"/> (called on I/O threads and on the caller's).</summary>
    public SocketClient(Action<int, NetMessage> post)
    {
        _post = post ?? throw new ArgumentNullException(nameof(post));
    }

    /// <summary>Sequence id of the next binary frame: 1 after every connect and disconnect.</summary>
    public uint SequenceID { get; private set; } = 1;

    /// <summary>How long a connection attempt may take before it counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(AppConst.ConnectTimeOut);

    /// <summary>Longest wait of one read before the connection's thread looks again whether the connection still stands (an idle server is no fault).</summary>
    internal int ReceiveTimeoutMs { get; set; } = SocketTimeoutMs;

    /// <summary>Whether attempts resolve the host and try its IPv6 address first (iOS networks may be IPv6-only).</summary>
    public bool PreferIPv6 { get; set; } = Application.Platform == RuntimePlatform.IPhonePlayer && Socket.OSSupportsIPv6;

    /// <summary>The host name look-up used before an IPv6 attempt.</summary>
    internal Func<string, CancellationToken, Task<IPAddress[]>> Resolve { get; set; } = Dns.GetHostAddressesAsync;

    public bool IsConnected
    {
        get { lock (_sync) return client is { Connected: true } && outStream is not null; }
    }

    /// <summary>Whether a connection attempt is under way.</summary>
    public bool IsConnecting
    {
        get { lock (_sync) return _is_conncting; }
    }

    /// <summary>Connects to the configured server address and port.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Starts connecting; does nothing while an attempt is under way. An open connection is closed first.</summary>
    public void ConnectServer(string host, int port)
    {
        lock (_sync)
        {
            if (_is_conncting) return;
            DropClient();
            _is_ipv6 = false;
            try
            {
                string target = host;
                IPAddress? v6 = PreferIPv6 && !_ipv6_failed ? FirstIPv6(host) : null;
                TcpClient c;
                if (v6 is not null)
                {
                    c = new TcpClient(AddressFamily.InterNetworkV6);
                    target = v6.ToString();
                    _is_ipv6 = true;
                }
                else c = new TcpClient(AddressFamily.InterNetwork);
                c.SendTimeout = SocketTimeoutMs;
                c.ReceiveTimeout = ReceiveTimeoutMs;
                c.NoDelay = true;
                client = c;
                _is_conncting = true;
                int connection = NextConnection();
                Util.LogWarning(string.Format("sending connecting ...{0}:{1}", host, port));
                var timeout = ConnectTimeout;
                new Thread(() => RunConnection(c, target, port, connection, timeout)) { IsBackground = true, Name = "norvale-net" }.Start();
            }
            catch (Exception e)
            {
                OnDisconnected(Protocal.Exception, "tcp connect failed!.." + e.Message);
            }
        }
    }

    private IPAddress? FirstIPv6(string host)
    {
        using var cts = new CancellationTokenSource(ResolveTimeoutMs);
        try
        {
            var lookup = Resolve(host, cts.Token);
            if (!lookup.Wait(ResolveTimeoutMs)) return null;
            return lookup.Result.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        }
        catch (AggregateException) { return null; } // an unresolvable name is tried over IPv4 and fails there
    }

    // The connection's own thread: connects (a timer gives up on the attempt after `timeout` by closing the
    // client), then reads until the connection ends.
    private void RunConnection(TcpClient c, string host, int port, int connection, TimeSpan timeout)
    {
        // Nothing may escape a thread of its own: it would end the program.
        try { ConnectAndRead(c, host, port, connection, timeout); }
        catch (Exception e) { Util.LogError("the connection's thread failed: " + e.Message); }
    }

    private void ConnectAndRead(TcpClient c, string host, int port, int connection, TimeSpan timeout)
    {
        string? reason = null;
        int gaveUp = 0;
        using (new Timer(_ =>
        {
            if (c.Connected) return;
            Volatile.Write(ref gaveUp, 1);
            c.Dispose();
        }, null, timeout, Timeout.InfiniteTimeSpan))
        {
            try { c.Connect(host, port); }
            catch (Exception e)
            {
                reason = Volatile.Read(ref gaveUp) == 1 ? $"no answer within {timeout.TotalMilliseconds:0} ms" : e.Message;
            }
        }
        if (reason is null && Volatile.Read(ref gaveUp) == 1) reason = $"no answer within {timeout.TotalMilliseconds:0} ms";

        NetworkStream? stream = null;
        lock (_sync)
        {
            if (connection != _connection) return; // closed or replaced meanwhile
            decoder.Clear();
            _is_conncting = false;
            if (reason is null && c.Connected)
            {
                outStream = stream = c.GetStream();
                SequenceID = 1;
                Post(Protocal.Connect, new NetMessage());
            }
            else
            {
                Util.LogWarning(string.Format("tcp connect to {0}:{1} failed: {2}", host, port, reason ?? "not connected"));
                if (_is_ipv6) _ipv6_failed = true;
                OnDisconnected(Protocal.Disconnect, "tcp connect failed! server is offline!");
            }
        }
        if (stream is { CanRead: true }) ReadLoop(c.Client, connection);
    }

    private void ReadLoop(Socket socket, int connection)
    {
        // One buffer per connection: a read of a connection being torn down never writes into the next one's.
        var byteBuffer = new byte[MAX_READ];
        var decoded = new List<NetMessage>();
        try
        {
            while (true)
            {
                int n = socket.Receive(byteBuffer, 0, MAX_READ, SocketFlags.None, out SocketError status);
                // The receive time-out only bounds each wait: a server that says nothing for a while is no fault.
                if (status is SocketError.TimedOut or SocketError.WouldBlock)
                {
                    if (Volatile.Read(ref _connection) != connection) return;
                    continue;
                }
                bool open;
                lock (_sync)
                {
                    if (connection != _connection) return;
                    if (status != SocketError.Success)
                    {
                        OnDisconnected(Protocal.Exception, new SocketException((int)status).Message);
                        return;
                    }
                    if (n < 1)
                    {
                        OnDisconnected(Protocal.Disconnect, "BytesRead < 1");
                        return;
                    }
                    open = OnReceived(byteBuffer.AsSpan(0, n), decoded);
                }
                // Outside the connection's lock, so sends go on meanwhile; a connection ended since the
                // read (its end event already handed on) delivers nothing more.
                if (decoded.Count > 0)
                {
                    lock (_delivery)
                    {
                        if (connection == _connection)
                            foreach (var message in decoded) _post(Protocal.Message, message);
                    }
                    decoded.Clear();
                }
                if (!open) return;
            }
        }
        catch (Exception e)
        {
            lock (_sync)
            {
                if (connection == _connection) OnDisconnected(Protocal.Exception, e.Message);
            }
        }
    }

    // Runs under the lock; false when the stream broke and the connection is gone (the frames before the
    // broken one go out first, then its end event).
    private bool OnReceived(Span<byte> chunk, List<NetMessage> decoded)
    {
        // Every read is traffic, not news: a trace for development runs, cut short so that a busy
        // connection cannot make the log larger than what it carried.
        if (decoder.Pending + chunk.Length >= 4 && Engine.Core.Log.MinimumLevel <= Engine.Core.LogLevel.Verbose)
            Engine.Core.Log.Verbose("Receive Server =>" + ReadTrace(chunk));
        var error = decoder.Feed(chunk, decoded);
        chunk.Clear();
        if (error is null) return true;
        lock (_delivery)
        {
            foreach (var message in decoded) _post(Protocal.Message, message);
        }
        decoded.Clear();
        OnDisconnected(Protocal.Exception, error);
        return false;
    }

    /// <summary>How much of one read the trace shows.</summary>
    public const int ReadTraceLength = 64;

    private static string ReadTrace(Span<byte> chunk) => chunk.Length <= ReadTraceLength
        ? Encoding.ASCII.GetString(chunk)
        : Encoding.ASCII.GetString(chunk[..ReadTraceLength]) + $"… ({chunk.Length} bytes)";

    /// <summary>Sends a text frame with <paramref name="id"/>; while not connected the message comes back as 105.</summary>
    public void SendMessage(int id, byte[] bytes) => WriteMessage(id, bytes ?? []);

    /// <summary>The same as <see cref="SendMessage(int, byte[])"/>.</summary>
    public void SessionSend(int id, byte[] bytes) => WriteMessage(id, bytes ?? []);

    /// <summary>Sends the buffer's bytes as a binary frame, closes the buffer and returns the sequence id used.</summary>
    public uint SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var bytes = buffer.ToBytes();
        buffer.Close();
        return WriteBinary(bytes);
    }

    /// <summary>Sends the bytes as a binary frame and returns the sequence id used.</summary>
    public uint SessionSend(byte[] bytes) => WriteBinary(bytes ?? []);

    private void WriteMessage(int id, byte[] payload)
    {
        int length = NetFrame.TextLength(id, payload.Length); // refuses ids and payloads the frame cannot carry
        lock (_sync)
        {
            if (_sendFrame.Length < length) _sendFrame = new byte[Math.Max(length, _sendFrame.Length * 2)];
            NetFrame.WriteText(_sendFrame, id, payload);
            // The line shows the frame's header (length, id) and the payload's size, never the payload: messages
            // carry the session token, and a log travels further (bug reports, shared consoles) than the socket.
            // Built only for a log that keeps warnings: a fast sender must not pay for lines nobody reads.
            if (Engine.Core.Log.MinimumLevel <= Engine.Core.LogLevel.Warning) Util.LogWarning(SendTrace(_sendFrame, payload.Length));
            if (client is { Connected: true } && outStream is { } s)
            {
                try { s.Write(_sendFrame, 0, length); }
                catch (Exception e) { OnDisconnected(Protocal.Exception, "tcp send failed!.." + e.Message); }
                return;
            }
            // A pending attempt is left to finish: only a dead client is dropped.
            if (!_is_conncting) DropClient();
            Post(Protocal.MessageFailed, new NetMessage((uint)id, payload));
        }
    }

    private static string SendTrace(byte[] frame, int payloadLength) =>
        string.Concat("Send Server =>", Encoding.ASCII.GetString(frame, 0, NetFrame.HeaderLength), " (", payloadLength.ToString(System.Globalization.CultureInfo.InvariantCulture), " bytes)");

    private uint WriteBinary(byte[] payload)
    {
        lock (_sync)
        {
            uint sequence = SequenceID;
            var frame = NetFrame.EncodeBinary(sequence, payload);
            if (client is { Connected: true } && outStream is { } s)
            {
                SequenceID++;
                try { s.Write(frame); }
                catch (Exception e) { OnDisconnected(Protocal.Exception, "tcp send failed!.." + e.Message); }
            }
            else if (!_is_conncting) DropClient();
            return sequence;
        }
    }

    /// <summary>Closes the connection (or abandons the attempt) without an event.</summary>
    public void Close()
    {
        lock (_sync) DropClient();
    }

    // Under the lock: the connection ends, and whatever of it is still running becomes stale.
    private void DropClient()
    {
        _is_conncting = false;
        NextConnection();
        decoder.Clear();
        outStream = null;
        client?.Dispose();
        client = null;
    }

    private int NextConnection()
    {
        lock (_delivery) return ++_connection;
    }

    // Under _sync: hands one event on, in order with the messages of reads.
    private void Post(int code, NetMessage message)
    {
        lock (_delivery) _post(code, message);
    }

    private void OnDisconnected(int kind, string text)
    {
        DropClient();
        SequenceID = 1;
        // The reason goes to the log only (first, so it precedes whatever the scripts do about the event).
        Util.LogError("Connection was closed:>" + text);
        Post(kind == Protocal.Exception ? Protocal.Exception : Protocal.Disconnect, new NetMessage());
    }
}
