/*
 * Gives the network tests a real socket peer and a queue to wait on. The server listens from
 * construction, but its send and receive calls need a client taken by Accept first. Waits are
 * bounded at ten seconds, so a lost connection or event fails a test instead of hanging the run.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Norvale.Tests.Net;

/// <summary>A real TCP server on a free loopback port that accepts one client.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the real number is known only after Start, which
    /// the constructor calls.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _peer;

    public LoopbackServer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public NetworkStream Accept()
    {
        var accept = _listener.AcceptTcpClientAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no client connected to the loopback server");
        _peer = accept.Result;
        _peer.NoDelay = true;
        return _peer.GetStream();
    }

    public void Send(string ascii) => Send(Encoding.ASCII.GetBytes(ascii));

    public void Send(byte[] bytes)
    {
        var s = _peer!.GetStream();
        s.Write(bytes);
        s.Flush();
    }

    /// <summary>
    /// ReadExactly gathers data until count bytes are there, since TCP may deliver one message in
    /// pieces. It throws if the peer closes early or the timeout passes.
    /// </summary>
    public byte[] Receive(int count)
    {
        var s = _peer!.GetStream();
        s.ReadTimeout = 10_000;
        var bytes = new byte[count];
        s.ReadExactly(bytes);
        return bytes;
    }

    public string ReceiveAscii(int count) => Encoding.ASCII.GetString(Receive(count));

    /// <summary>Closes the accepted connection; the listener stays open.</summary>
    public void Hang() => _peer?.Dispose();

    public void Dispose()
    {
        _peer?.Dispose();
        _listener.Stop();
    }
}

/// <summary>The events a client posts, in order, waited for with a generous guard against hangs.</summary>
internal sealed class EventLog
{
    /// <summary>
    /// BlockingCollection hands items out first in, first out by default, and a taker can wait
    /// while another thread posts.
    /// </summary>
    private readonly BlockingCollection<(int Code, NetMessage Message)> _events = new();

    public void Post(int code, NetMessage message) => _events.Add((code, message));

    public (int Code, NetMessage Message) Next()
    {
        if (!_events.TryTake(out var e, TimeSpan.FromSeconds(10))) throw new TimeoutException("no network event arrived");
        return e;
    }

    public int Count => _events.Count;
}
