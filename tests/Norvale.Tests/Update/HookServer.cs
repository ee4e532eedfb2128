/*
 * Plays the receiving end of a web-hook for tests: each connection carries one request, whose body
 * and request line are stored before the answer goes out. The base class accepts connections and
 * calls Serve on a separate task for each, so several may run at once and the lists are guarded by
 * a lock. Tests read copies through Bodies and RequestLines.
 */
using System.Net.Sockets;
using System.Text;

namespace Norvale.Tests.Update;

/// <summary>A loopback chat web-hook: keeps the body of every POST it receives and answers "ok".</summary>
internal sealed class HookServer : LoopbackSocketServer
{
    /// <summary>
    /// Also the lock object for _requestLines, so that both lists grow together and equal indexes
    /// belong to the same request.
    /// </summary>
    private readonly List<string> _bodies = new();

    public HookServer()
    {
        // Port is known only once the listener has started, so Url depends on this call.
        Start(backlog: 16);
    }

    public string Url => $"http://127.0.0.1:{Port}/hook/";

    public List<string> Bodies
    {
        get { lock (_bodies) return _bodies.ToList(); }
    }

    /// <summary>The request line of every POST ("POST /hook/TOKEN HTTP/1.1").</summary>
    public List<string> RequestLines
    {
        get { lock (_bodies) return _requestLines.ToList(); }
    }

    private readonly List<string> _requestLines = new();

    /// <summary>Answer with the request line in the body, as many servers' error pages do.</summary>
    public bool EchoRequestLine { get; init; }

    // One request per connection: the head, then as many body bytes as it announces.
    protected override async Task Serve(Socket socket)
    {
        using var stream = new NetworkStream(socket);
        var received = new List<byte>();
        var buffer = new byte[8192];
        try
        {
            int headEnd;
            while ((headEnd = IndexOfHeadEnd(received)) < 0)
            {
                int read = await stream.ReadAsync(buffer, Stopping);
                // The client closed before the head was complete, so nothing is recorded.
                if (read == 0) return;
                received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
            string head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
            // Without a Content-Length header this gives 0 and the body is taken as empty.
            int length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l["Content-Length:".Length..].Trim())).FirstOrDefault();
            // The 4 is the blank line's "\r\n\r\n": a head of 100 bytes announcing 20 needs 124
            // bytes in all, some of which may have come with the head.
            while (received.Count < headEnd + 4 + length)
            {
                int read = await stream.ReadAsync(buffer, Stopping);
                if (read == 0) return;
                received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
            string requestLine = head.Split("\r\n")[0];
            lock (_bodies)
            {
                _bodies.Add(Encoding.UTF8.GetString(received.ToArray(), headEnd + 4, length));
                _requestLines.Add(requestLine);
            }
            string reply = EchoRequestLine ? $"no hook at {requestLine}" : "ok";
            // The reply is pure ASCII, so its character count is also its byte count.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n{reply}"), Stopping);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
    }

    private static int IndexOfHeadEnd(List<byte> bytes)
    {
        // Searches bytes, not text, so the result is an offset into the received data; fewer than
        // four bytes give -1.
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }
}
