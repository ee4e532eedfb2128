/*
 * Answers HTTP requests with files from one folder. Start binds the listener and runs one accept
 * loop, which gives each socket its own task. That task collects bytes until a blank line ends a
 * request head, has AnswerAsync reply, and repeats while the connection is kept alive. Resolve
 * turns the request target into a file path or an error status before anything is read from disk
 * for the reply. Connection tasks run in parallel and share the root, the stop token and the
 * request counter.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Web;

/// <summary>
/// A small HTTP/1.1 server of the files below one folder, bound to the loopback address only (development
/// and tests). GET and HEAD, keep-alive, no directory listings; a path that would leave the folder — "..",
/// a backslash, a NUL, or a link pointing outside — is answered with 403.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    /// <summary>
    /// Size of each connection's buffer, and so the limit for one request head including its
    /// closing blank line.
    /// </summary>
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly string _root;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private Task? _acceptLoop;
    private long _requests;

    /// <summary>Serves <paramref name="root"/> on 127.0.0.1; port 0 picks a free port.</summary>
    public StaticFileServer(string root, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "port must be 0..65535");
        // The trailing separator is cut because IsInside appends its own before comparing.
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException($"folder to serve not found: {_root}");
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    public string Root => _root;

    /// <summary>The bound port (valid after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Counts the heads passed to AnswerAsync, malformed ones included. Interlocked is needed
    /// because connection tasks increment it in parallel.
    /// </summary>
    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>Raised on a pool thread after every answered request: method, path, status.</summary>
    public event Action<string, string, int>? Answered;

    public StaticFileServer Start()
    {
        if (_acceptLoop is not null) throw new InvalidOperationException("the server is already started");
        _listener.Start(512);
        // With port 0 the system picks the number only when the listener starts, so it is read
        // back here; until then Port and BaseUrl show 0.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        return this;
    }

    public void Dispose()
    {
        // A second call finds the token cancelled and does nothing.
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        // Waits at most two seconds, and only for the accept loop; connection tasks end by
        // themselves through the token.
        try { _acceptLoop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            // Cancelling the token or stopping the listener in Dispose surfaces here as one of
            // these exceptions, which ends the loop.
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            socket.NoDelay = true;
            // Not awaited, so a slow client does not hold up the next accept. The task owns the
            // socket from here and disposes it on every exit.
            _ = Task.Run(() => ServeConnectionAsync(socket));
        }
    }

    private async Task ServeConnectionAsync(Socket socket)
    {
        using var _ = socket;
        byte[] buffer = new byte[MaxHeaderBytes];
        int filled = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int end;
                // The buffer is searched before receiving, since the previous read may already
                // have brought in the next request.
                while ((end = HeaderEnd(buffer.AsSpan(0, filled))) < 0)
                {
                    if (filled == buffer.Length)
                    {
                        await SendStatusAsync(socket, 431, "Request Header Fields Too Large", false, true);
                        return;
                    }
                    int read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, _stop.Token);
                    // Zero bytes means the client closed its side; a half-received head is
                    // dropped.
                    if (read == 0) return;
                    filled += read;
                }
                string head = Encoding.Latin1.GetString(buffer, 0, end);
                // Moves what follows the head to the front. With 100 bytes filled and end at 60,
                // 64 are used up and the other 36 begin the next request.
                filled -= end + 4;
                Buffer.BlockCopy(buffer, end + 4, buffer, 0, filled);
                if (!await AnswerAsync(socket, head)) return;
            }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // the client went away or the server stops: nothing to answer
        }
    }

    // Answers one request; false when the connection is to be closed.
    private async Task<bool> AnswerAsync(Socket socket, string head)
    {
        Interlocked.Increment(ref _requests);
        string[] lines = head.Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await SendStatusAsync(socket, 400, "Bad Request", false, true);
            return false;
        }
        string method = first[0], target = first[1];
        // HTTP/1.1 keeps the connection unless told otherwise, while HTTP/1.0 closes it unless the
        // client asks for keep-alive. A Connection header below overrides this default.
        bool keepAlive = first[2] == "HTTP/1.1";
        foreach (string line in lines.AsSpan(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            if (!line.AsSpan(0, colon).Trim().Equals("Connection", StringComparison.OrdinalIgnoreCase)) continue;
            string value = line[(colon + 1)..].Trim();
            if (value.Equals("close", StringComparison.OrdinalIgnoreCase)) keepAlive = false;
            else if (value.Equals("keep-alive", StringComparison.OrdinalIgnoreCase)) keepAlive = true;
        }
        int status;
        if (method is not ("GET" or "HEAD"))
        {
            // a body may follow that this server does not read, so the connection ends here
            status = 405;
            keepAlive = false;
            await SendStatusAsync(socket, 405, "Method Not Allowed", false, false, "Allow: GET, HEAD\r\n");
        }
        else
        {
            status = Resolve(target, out string? path);
            if (status == 200) await SendFileAsync(socket, path!, method == "HEAD", keepAlive);
            else await SendStatusAsync(socket, status, status == 403 ? "Forbidden" : status == 400 ? "Bad Request" : "Not Found",
                method == "HEAD", keepAlive);
        }
        // Runs after the reply is sent, so a send that throws skips it. The target is passed as
        // received, with its query and escapes.
        Answered?.Invoke(method, target, status);
        return keepAlive;
    }

    /// <summary>Maps a request target to a file below the root: 200 with the path, or 400, 403 or 404.</summary>
    internal int Resolve(string target, out string? path)
    {
        path = null;
        // The query is cut before decoding, so an escaped question mark stays in the name:
        // "/a%3Fb.txt?v=2" asks for "a?b.txt".
        int query = target.IndexOfAny(['?', '#']);
        if (query >= 0) target = target[..query];
        if (!target.StartsWith('/')) return 400;
        string decoded;
        // Decoding comes before the checks so that escapes cannot hide a segment: "/%2e%2e/x"
        // becomes "/../x" and gets 403.
        try { decoded = Uri.UnescapeDataString(target); }
        catch (UriFormatException) { return 400; }
        if (decoded.Contains('\\') || decoded.Contains('\0')) return 403;
        var parts = new List<string>();
        foreach (string segment in decoded.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".") continue;
            if (segment == "..") return 403;
            parts.Add(segment);
        }
        string full = Path.GetFullPath(Path.Combine([_root, .. parts]));
        // Path.Combine starts over at a rooted part, such as a drive name on Windows, so the
        // combined path is checked again.
        if (!IsInside(full)) return 403;
        // A folder stands for its index page: "/docs" gives "docs/index.html", or 404 when that
        // file does not exist.
        if (Directory.Exists(full)) full = Path.Combine(full, "index.html");
        var info = new FileInfo(full);
        if (!info.Exists) return 404;
        // A link's own path can lie below the root while its target does not, so the end of the
        // link chain is tested as well.
        if (info.LinkTarget is not null)
        {
            var real = info.ResolveLinkTarget(returnFinalTarget: true);
            if (real is null || !IsInside(Path.GetFullPath(real.FullName))) return 403;
        }
        path = full;
        return 200;
    }

    /// <summary>
    /// The separator in the prefix keeps out siblings that share the name: with root "/srv/www",
    /// "/srv/www-old/a" does not match. Case counts.
    /// </summary>
    private bool IsInside(string full) =>
        full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static async Task SendFileAsync(Socket socket, string path, bool headOnly, bool keepAlive)
    {
        var info = new FileInfo(path);
        string header = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 200 OK\r\nContent-Type: {ContentType(path)}\r\nContent-Length: {info.Length}\r\n" +
            $"Last-Modified: {info.LastWriteTimeUtc:R}\r\nConnection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n");
        byte[] headerBytes = Encoding.ASCII.GetBytes(header);
        // HEAD still reports the file's full length but sends no body. Otherwise the header goes
        // out as the prefix of the file transfer.
        if (headOnly || info.Length == 0) await socket.SendAsync(headerBytes, SocketFlags.None);
        else await socket.SendFileAsync(path, headerBytes, ReadOnlyMemory<byte>.Empty, TransmitFileOptions.UseDefaultWorkerThread);
    }

    private static async Task SendStatusAsync(Socket socket, int status, string reason, bool headOnly, bool keepAlive,
        string extraHeaders = "")
    {
        // Content-Length uses the character count, which equals the byte count while the reason is
        // ASCII: "404 Not Found" plus the newline is 14. HEAD reports the same length.
        string body = $"{status} {reason}\n";
        string text = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
                      $"{extraHeaders}Connection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n{(headOnly ? "" : body)}";
        await socket.SendAsync(Encoding.ASCII.GetBytes(text), SocketFlags.None);
    }

    /// <summary>
    /// Gives the length of the head without its four closing bytes, or -1 while the blank line has
    /// not arrived.
    /// </summary>
    private static int HeaderEnd(ReadOnlySpan<byte> data) => data.IndexOf("\r\n\r\n"u8);

    /// <summary>
    /// The extension is lower-cased first, so "A.PNG" is image/png; an unknown or missing one is
    /// sent as plain bytes.
    /// </summary>
    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".txt" or ".lua" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
