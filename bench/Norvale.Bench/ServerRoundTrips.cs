/*
 * Compares the game's client and server over loopback TCP with a bare socket echo, giving
 * throughput and latency for both. Run quiets the client's log and calls Measure, which starts
 * both servers, connects a ClientSide and then a PlainSide, and keeps the best figures of three
 * rounds. ClientSide has to come first, because its login yields the token inside the ping, and
 * PlainSide sends that same finished frame. A measurement must take back as many replies as it
 * sends before it returns, since the next one reuses the same connection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Norvale.GameServer;
using Norvale.GameServer.Protocol;

namespace Norvale.Bench;

/// <summary>
/// Small messages through the real TCP client (SocketClient) and the real game server on loopback — a Ping
/// of 32 data bytes answered with a Pong — against a plain socket echo of the same frame bytes, in the same
/// run: messages per second with 32 in flight, and the round trip of one message at a time.
/// </summary>
internal static class ServerRoundTrips
{
    private const int Messages = 40_000;
    private const int Window = 32;
    private const int LatencySamples = 3_000;

    public static IEnumerable<BenchResult> Run()
    {
        // The client logs every frame it sends and receives; the bench measures the wire, not the console.
        var level = Engine.Core.Log.MinimumLevel;
        Engine.Core.Log.MinimumLevel = Engine.Core.LogLevel.Error;
        // Measure does all its work before it returns, so the old level comes back only after the
        // last message. Turned into an iterator with yield, it would run after this finally, with
        // the client logging throughout.
        try { return Measure(); }
        finally { Engine.Core.Log.MinimumLevel = level; }
    }

    private static IEnumerable<BenchResult> Measure()
    {
        string dir = Path.Combine(Path.GetTempPath(), "norvale-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
        var host = GameServerHost.StartAsync(dir, null, 0, 0, _ => { }).GetAwaiter().GetResult();
        using var echo = new EchoServer();
        try
        {
            var ours = new ClientSide(host.Game.Port, login: true);
            var plain = new PlainSide(echo.Port, ours.PingFrame);
            // Rates start at 0 and rise through Max, times start at the largest double and fall
            // through Min, so the first round replaces all four. The sides take turns within a
            // round, which makes it less likely that a slow spell of the machine hits only one.
            double oursRate = 0, plainRate = 0, oursRtt = double.MaxValue, plainRtt = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                oursRate = Math.Max(oursRate, ours.Throughput());
                plainRate = Math.Max(plainRate, plain.Throughput());
                oursRtt = Math.Min(oursRtt, ours.RoundTripMicros());
                plainRtt = Math.Min(plainRtt, plain.RoundTripMicros());
            }
            // Both clients close before the finally block stops the game server; the echo server
            // goes last, when its using scope ends.
            ours.Dispose();
            plain.Dispose();
            return
            [
                new BenchResult("server-ping-32B", oursRate, "messages/s", plainRate, "messages/s (plain socket echo)", ">=0.7"),
                // Lower is better here: the goal is on peer/ours, written as the ratio's inverse.
                new BenchResult("server-round-trip-32B", oursRtt, "us (median)", plainRtt, "us (median, plain socket echo)", "<=1.43"),
            ];
        }
        finally
        {
            // Blocks until the server has stopped, since files it still held open could make the
            // delete fail. An IOException from the delete leaves the directory behind but keeps
            // the results.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // The game's own client: frames out through SocketClient.SendMessage, replies back through its read loop.
    private sealed class ClientSide : IDisposable
    {
        private readonly SocketClient _client;
        /// <summary>
        /// Holds one permit per reply, whether to the login or to a Ping. A permit left over from
        /// earlier would be taken as the answer to a newer message.
        /// </summary>
        private readonly SemaphoreSlim _replies = new(0);
        private readonly ManualResetEventSlim _connected = new();
        private string _token = "";
        private long _pongs;

        public ClientSide(int port, bool login)
        {
            // The token is stored before the permit is released, so the constructor, once woken by
            // that permit, reads the new value.
            _client = new SocketClient((code, message) =>
            {
                if (code == Protocal.Connect) _connected.Set();
                else if (code == Protocal.Message && message.id == MessageId.LoginReply) { _token = LoginReply.Read(message.body).Token; _replies.Release(); }
                else if (code == Protocal.Message && message.id == MessageId.Pong) { Interlocked.Increment(ref _pongs); _replies.Release(); }
                else if (code is Protocal.Exception or Protocal.Disconnect) throw new InvalidOperationException($"the bench client lost its connection ({code})");
            });
            _client.ConnectServer("127.0.0.1", port);
            // The connection is reported through the callback, so the constructor waits here
            // before it sends anything.
            if (!_connected.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the bench client did not connect");
            if (login)
            {
                var w = new ProtoWriter();
                new LoginRequest("bench-device", "Bench").Write(w);
                _client.SendMessage(MessageId.LoginRequest, w.ToArray());
                _replies.Wait(TimeSpan.FromSeconds(10));
            }
            // Built once, after the login, so that filling in the fields is not part of the
            // timing. SendMessage takes the body alone, while the plain side needs the whole
            // encoded frame.
            var ping = new ProtoWriter().String(1, _token).Int(2, 1).Bytes(3, new byte[32]);
            Ping = ping.ToArray();
            PingFrame = NetFrame.EncodeText(MessageId.Ping, Ping);
        }

        public byte[] Ping { get; }
        public byte[] PingFrame { get; }

        public double Throughput()
        {
            var watch = Stopwatch.StartNew();
            int sent = 0, received = 0;
            // With a window of 32, the first pass sends 32 messages and blocks; each reply then
            // frees room for one more. After message 40,000 the inner loop sends nothing and the
            // outer one drains the last 32 replies, so no permit is left for the next measurement.
            while (received < Messages)
            {
                while (sent < Messages && sent - received < Window) { _client.SendMessage(MessageId.Ping, Ping); sent++; }
                if (!_replies.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException($"no Pong after {received}");
                received++;
            }
            return Messages / watch.Elapsed.TotalSeconds;
        }

        public double RoundTripMicros()
        {
            var samples = new double[LatencySamples];
            for (int i = 0; i < samples.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                _client.SendMessage(MessageId.Ping, Ping);
                if (!_replies.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no Pong");
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            // Sorting puts the median in the middle: of 3,000 samples, index 1,500, the upper of
            // the two middle ones. A few slow outliers hardly move it, as they would an average.
            Array.Sort(samples);
            return samples[samples.Length / 2];
        }

        public void Dispose() => _client.Close();
    }

    // The floor: the same frame bytes written to a socket and read back from a server that echoes them.
    private sealed class PlainSide : IDisposable
    {
        /// <summary>
        /// NoDelay turns off Nagle's algorithm, which could hold back a small frame while earlier
        /// data is unacknowledged.
        /// </summary>
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly byte[] _frame;
        private readonly byte[] _in = new byte[64 * 1024];

        public PlainSide(int port, byte[] frame)
        {
            _frame = frame;
            _socket.Connect(IPAddress.Loopback, port);
        }

        /// <summary>
        /// TCP keeps no message borders, so replies are counted in bytes: one call may bring part
        /// of a frame or several. Capping each read at the bytes still wanted leaves the next
        /// frame's bytes in the socket for the next call.
        /// </summary>
        private void ReadFrames(int count)
        {
            long want = (long)count * _frame.Length;
            while (want > 0) want -= _socket.Receive(_in, (int)Math.Min(_in.Length, want), SocketFlags.None);
        }

        public double Throughput()
        {
            var watch = Stopwatch.StartNew();
            int sent = 0, received = 0;
            while (received < Messages)
            {
                while (sent < Messages && sent - received < Window) { _socket.Send(_frame); sent++; }
                ReadFrames(1);
                received++;
            }
            return Messages / watch.Elapsed.TotalSeconds;
        }

        public double RoundTripMicros()
        {
            var samples = new double[LatencySamples];
            for (int i = 0; i < samples.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                _socket.Send(_frame);
                ReadFrames(1);
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            Array.Sort(samples);
            return samples[samples.Length / 2];
        }

        public void Dispose() => _socket.Dispose();
    }

    private sealed class EchoServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which the Port property reads back once the
        /// listener has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public EchoServer()
        {
            // Listening starts in the constructor, so Port is valid and a client can connect even
            // before the accept loop below first runs.
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var s = await _listener.AcceptSocketAsync(_stop.Token);
                        s.NoDelay = true;
                        _ = Task.Run(async () =>
                        {
                            var buffer = new byte[64 * 1024];
                            try
                            {
                                int n;
                                // A read of 0 bytes means the client has closed, which ends the
                                // loop. Only the n bytes just read go back, as the rest of the
                                // buffer may hold older data.
                                while ((n = await s.ReceiveAsync(buffer, SocketFlags.None, _stop.Token)) > 0)
                                    await s.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
                            }
                            catch (Exception e) when (e is SocketException or OperationCanceledException) { }
                            finally { s.Dispose(); }
                        });
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Dispose()
        {
            // The token ends the pending accept and receive calls; the tasks swallow the resulting
            // cancellation and finish on their own.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
