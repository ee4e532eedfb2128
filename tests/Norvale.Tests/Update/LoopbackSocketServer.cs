using System.Net;
using System.Net.Sockets;

namespace Norvale.Tests.Update;

/// <summary>
/// A raw loopback socket server for tests that need replies no web server gives (cut-off bodies, trickles,
/// held answers): it accepts connections until disposed and hands each one to <see cref="Serve"/> on its own task.
/// </summary>
internal abstract class LoopbackSocketServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    /// <summary>Cancelled on dispose; every read and write of a connection should observe it.</summary>
    protected CancellationToken Stopping => _stop.Token;
    private readonly CancellationTokenSource _stop = new();

    protected int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Starts listening; derived constructors call it once their own state is ready.</summary>
    protected void Start(int backlog)
    {
        _listener.Start(backlog);
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Answers one connection; the socket is closed when it returns.</summary>
    protected abstract Task Serve(Socket socket);

    public virtual void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () => { using (socket) await Serve(socket); });
        }
    }
}
