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
/// </summary>
public sealed class SocketClient
{
    /// <summary>Size of one read.</summary>
    public const int MAX_READ = 1024;

    private const int SocketTimeoutMs = 2000;
    private const int ResolveTimeoutMs = 2000;

    private readonly object _sync = new();
    private readonly Action<int, NetMessage> _post;
    private readonly FrameDecoder decoder = new();
    private readonly List<NetMessage> _decoded = new();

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
                c.ReceiveTimeout = SocketTimeoutMs;
                c.NoDelay = true;
                client = c;
                _is_conncting = true;
                int connection = ++_connection;
                Util.LogWarning(string.Format("sending connecting ...{0}:{1}", host, port));
                _ = ConnectAsync(c, target, port, connection, ConnectTimeout);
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

    private async Task ConnectAsync(TcpClient c, string host, int port, int connection, TimeSpan timeout)
    {
        string? reason = null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            await c.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { reason = $"no answer within {timeout.TotalMilliseconds:0} ms"; }
        catch (Exception e) { reason = e.Message; }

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
                _post(Protocal.Connect, new NetMessage());
            }
            else
            {
                Util.LogWarning(string.Format("tcp connect to {0}:{1} failed: {2}", host, port, reason ?? "not connected"));
                if (_is_ipv6) _ipv6_failed = true;
                OnDisconnected(Protocal.Disconnect, "tcp connect failed! server is offline!");
            }
        }
        if (stream is { CanRead: true }) await ReadLoop(stream, connection).ConfigureAwait(false);
    }

    private async Task ReadLoop(NetworkStream stream, int connection)
    {
        // One buffer per connection: a read of a connection being torn down never writes into the next one's.
        var byteBuffer = new byte[MAX_READ];
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                lock (_sync)
                {
                    if (connection != _connection) return;
                    if (n < 1)
                    {
                        OnDisconnected(Protocal.Disconnect, "BytesRead < 1");
                        return;
                    }
                    if (!OnReceived(byteBuffer.AsSpan(0, n))) return;
                }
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

    // Runs under the lock; false when the stream broke and the connection is gone.
    private bool OnReceived(Span<byte> chunk)
    {
        // Every read is traffic, not news: a trace for development runs, cut short so that a busy
        // connection cannot make the log larger than what it carried.
        if (decoder.Pending + chunk.Length >= 4 && Engine.Core.Log.MinimumLevel <= Engine.Core.LogLevel.Verbose)
            Engine.Core.Log.Verbose("Receive Server =>" + ReadTrace(chunk));
        var error = decoder.Feed(chunk, _decoded);
        foreach (var message in _decoded) _post(Protocal.Message, message);
        _decoded.Clear();
        chunk.Clear();
        if (error is null) return true;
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
        var frame = NetFrame.EncodeText(id, payload); // refuses ids and payloads the frame cannot carry
        // The line shows the frame's header (length, id) and the payload's size, never the payload: messages
        // carry the session token, and a log travels further (bug reports, shared consoles) than the socket.
        // Built only for a log that keeps warnings: a fast sender must not pay for lines nobody reads.
        if (Engine.Core.Log.MinimumLevel <= Engine.Core.LogLevel.Warning) Util.LogWarning(SendTrace(frame, payload.Length));
        lock (_sync)
        {
            if (client is { Connected: true } && outStream is { } s)
            {
                try { s.Write(frame); }
                catch (Exception e) { OnDisconnected(Protocal.Exception, "tcp send failed!.." + e.Message); }
                return;
            }
            // A pending attempt is left to finish: only a dead client is dropped.
            if (!_is_conncting) DropClient();
            _post(Protocal.MessageFailed, new NetMessage((uint)id, payload));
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
        _connection++;
        decoder.Clear();
        outStream = null;
        client?.Dispose();
        client = null;
    }

    private void OnDisconnected(int kind, string text)
    {
        DropClient();
        SequenceID = 1;
        // The reason goes to the log only (first, so it precedes whatever the scripts do about the event).
        Util.LogError("Connection was closed:>" + text);
        _post(kind == Protocal.Exception ? Protocal.Exception : Protocal.Disconnect, new NetMessage());
    }
}
