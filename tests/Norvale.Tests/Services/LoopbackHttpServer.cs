/*
 * Serves one canned answer over real HTTP from a single background task. The constructor binds the
 * port and starts the accept loop, which reads one request, records it and replies before it
 * accepts the next connection, so requests are handled strictly in turn. Status and Body are read
 * while a reply is being built, so a test can change them between requests. Dispose cancels the
 * loop, closes the listener and waits a short time for the task.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Norvale.Tests.Services;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (free port) that records each request and answers every one with the
/// same status and body, closing the connection after it. Bodies up to 1 MiB are read.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number exists only after Start, and
    /// BaseUrl reads it from the bound endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    public LoopbackHttpServer(int status, string body)
    {
        Status = status;
        Body = body;
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public int Status { get; set; }
    public string Body { get; set; }
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public List<Received> Requests { get; } = new();

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try { await ServeAsync(client.GetStream()); }
                catch (IOException) { }
            }
        }
    }

    private async Task ServeAsync(NetworkStream stream)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        // Reading byte by byte stops exactly at the blank line, so no body byte is swallowed with
        // the head; a head without one ends at 64 KiB.
        while (!EndsWithBlankLine(head) && head.Length < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) return;
            head.WriteByte(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        int length = headers.TryGetValue("Content-Length", out var cl) ? Math.Min(int.Parse(cl), 1 << 20) : 0;
        var body = new byte[length];
        int got = 0;
        // One read may return only part of the body, so the loop continues until length bytes have
        // come or the client closes.
        while (got < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got));
            if (n == 0) break;
            got += n;
        }
        // Recorded before the reply is written, so a client that has its answer can already find
        // its request in the list.
        lock (Requests) Requests.Add(new Received(start[0], start[1], headers, body));
        byte[] reply = Encoding.UTF8.GetBytes(Body);
        string header = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
        await stream.WriteAsync(reply);
    }

    private static bool EndsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4) return false;
        var b = s.GetBuffer();
        long n = s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
