using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Norvale.Tests.Update;

/// <summary>What the <see cref="FaultServer"/> does with a request for one path instead of serving the file.</summary>
internal abstract record Fault
{
    /// <summary>Answers 404 with a short body; with <see cref="HoldBody"/> the body stops half-way until released.</summary>
    public sealed record NotFound(bool HoldBody = false) : Fault;

    /// <summary>Announces the whole length, sends <see cref="Fraction"/> of the body and closes the connection.</summary>
    public sealed record Truncated(double Fraction = 0.5) : Fault;

    /// <summary>Sends the body one byte per <see cref="Interval"/>.</summary>
    public sealed record Trickle(TimeSpan Interval) : Fault;

    /// <summary>A body without a length that never ends.</summary>
    public sealed record Endless : Fault;

    /// <summary>Sends <see cref="Fraction"/> of the body, then waits for <see cref="FaultServer.Release"/>.</summary>
    public sealed record Held(double Fraction = 0) : Fault;
}

/// <summary>
/// A loopback HTTP/1.1 server on a raw socket (one request per connection) that serves the files of a folder
/// like any web server, except for the paths given a <see cref="Fault"/>. It counts requests, the requests
/// of "objects/" in flight, and the most of them ever in flight at once.
/// </summary>
internal sealed class FaultServer : LoopbackSocketServer
{
    private readonly string _root;
    private readonly List<(string Path, TaskCompletionSource Gate)> _held = new();
    private readonly List<(string Path, TimeSpan At)> _requests = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _releaseAll;
    private int _inFlight, _maxInFlight, _allInFlight;

    public FaultServer(string root)
    {
        _root = root;
        Start(backlog: 256);
    }

    /// <summary>Faults by path below the root ("p/1/a.txt", "objects/ab/…").</summary>
    public readonly Dictionary<string, Fault> Faults = new();

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int ObjectsInFlight => Volatile.Read(ref _inFlight);

    /// <summary>Requests of any path not yet answered in full (or given up by the client).</summary>
    public int InFlight => Volatile.Read(ref _allInFlight);
    public int MaxObjectsInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Requests waiting in a <see cref="Fault.Held"/>.</summary>
    public int HeldCount
    {
        get { lock (_held) return _held.Count; }
    }

    public List<(string Path, TimeSpan At)> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    public int CountOf(string path) => Requests.Count(r => r.Path == path);

    /// <summary>Lets the <paramref name="count"/> longest-held requests finish.</summary>
    public void Release(int count)
    {
        lock (_held)
        {
            foreach (var waiter in _held.Take(count).ToList())
            {
                waiter.Gate.TrySetResult();
                _held.Remove(waiter);
            }
        }
    }

    /// <summary>Lets the held requests of <paramref name="path"/> finish.</summary>
    public void Release(string path)
    {
        lock (_held)
        {
            foreach (var waiter in _held.Where(h => h.Path == path).ToList())
            {
                waiter.Gate.TrySetResult();
                _held.Remove(waiter);
            }
        }
    }

    /// <summary>Lets every held request finish, and every later one pass.</summary>
    public void ReleaseAll()
    {
        lock (_held)
        {
            _releaseAll = true;
            foreach (var waiter in _held) waiter.Gate.TrySetResult();
            _held.Clear();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        ReleaseAll();
    }

    protected override async Task Serve(Socket socket)
    {
        using var stream = new NetworkStream(socket);
        string? path = await ReadRequestPath(stream);
        if (path is null) return;
        lock (_requests) _requests.Add((path, _clock.Elapsed));
        bool counted = path.StartsWith("objects/", StringComparison.Ordinal);
        Interlocked.Increment(ref _allInFlight);
        if (counted)
        {
            int now = Interlocked.Increment(ref _inFlight);
            int max;
            while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max) { }
        }
        try { await Answer(stream, path); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        finally
        {
            Interlocked.Decrement(ref _allInFlight);
            if (counted) Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task Answer(NetworkStream stream, string path)
    {
        Fault? fault;
        lock (Faults) fault = Faults.GetValueOrDefault(path);
        string file = Path.Combine(_root, path);
        if (fault is Fault.NotFound { HoldBody: true })
        {
            await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot ");
            await stream.FlushAsync(Stopping);
            await Hold(path);
            await Write(stream, "found");
            return;
        }
        if (fault is Fault.NotFound || (fault is null && !File.Exists(file)))
        {
            await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot found");
            return;
        }
        if (fault is Fault.Endless)
        {
            await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'x');
            while (!Stopping.IsCancellationRequested) await stream.WriteAsync(chunk, Stopping);
            return;
        }
        byte[] body = File.ReadAllBytes(file);
        await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        switch (fault)
        {
            case Fault.Truncated t:
                await stream.WriteAsync(body.AsMemory(0, (int)(body.Length * t.Fraction)), Stopping);
                await stream.FlushAsync(Stopping);
                return;
            case Fault.Trickle t:
                for (int i = 0; i < body.Length; i++)
                {
                    await stream.WriteAsync(body.AsMemory(i, 1), Stopping);
                    await stream.FlushAsync(Stopping);
                    await Task.Delay(t.Interval, Stopping);
                }
                return;
            case Fault.Held h:
                int first = (int)(body.Length * h.Fraction);
                await stream.WriteAsync(body.AsMemory(0, first), Stopping);
                await stream.FlushAsync(Stopping);
                await Hold(path);
                await stream.WriteAsync(body.AsMemory(first), Stopping);
                return;
            default:
                await stream.WriteAsync(body, Stopping);
                return;
        }
    }

    private async Task Hold(string path)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_held)
        {
            if (_releaseAll) gate.TrySetResult();
            else _held.Add((path, gate));
        }
        await gate.Task.WaitAsync(Stopping);
    }

    private Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), Stopping).AsTask();

    // The path of "GET /path HTTP/1.1" without its leading slashes, once the whole head has arrived.
    private async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read;
            try { read = await stream.ReadAsync(buffer, Stopping); }
            catch (Exception) { return null; }
            if (read == 0 || head.Length > 64 * 1024) return null;
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        string[] requestLine = head.ToString()[..head.ToString().IndexOf('\r')].Split(' ');
        return requestLine.Length == 3 ? Uri.UnescapeDataString(requestLine[1].TrimStart('/')) : null;
    }
}
