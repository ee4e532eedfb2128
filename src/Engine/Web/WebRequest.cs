using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Core;

namespace Engine.Web;

/// <summary>
/// One GET or POST of a remote http(s) address or a local file ("file://…" or a plain path). The transfer runs
/// on the thread pool; the frame loop only polls <see cref="IsDone"/>, <see cref="Progress"/> and the results,
/// and a routine can `yield return` the request to wait for it. Dispose releases the buffers and aborts a
/// transfer still running.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private const int BufferSize = 64 * 1024;
    private const int MaxPresize = 16 * 1024 * 1024;
    private const int ErrorBodyMax = 64 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 256,
        UseCookies = false,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _body;
    private string? _contentType;
    private string? _target;
    private WebForm? _form;

    private long _received;
    private long _length = -1;
    private volatile bool _done;
    private volatile bool _sent;
    private volatile bool _disposed;
    private byte[] _bytes = [];
    private string? _text;
    private string? _error;
    private int _status;
    private string _finalUrl;
    private bool _fromCache;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Prepares a request; nothing is sent before <see cref="Send"/>.</summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (method is not ("GET" or "POST"))
            throw new ArgumentException($"unsupported method '{method}': only GET and POST are", nameof(method));
        Url = url;
        Method = method;
        _finalUrl = url;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Whole-request limit; null (the default) means none.</summary>
    public TimeSpan? Timeout
    {
        get => _timeout;
        set => _timeout = CheckLimit(value, nameof(Timeout));
    }

    /// <summary>The request fails when no byte arrives for this long (default 60 s); null means no limit.</summary>
    public TimeSpan? IdleTimeout
    {
        get => _idleTimeout;
        set => _idleTimeout = CheckLimit(value, nameof(IdleTimeout));
    }

    private TimeSpan? _timeout, _idleTimeout = TimeSpan.FromSeconds(60);

    private TimeSpan? CheckLimit(TimeSpan? value, string name)
    {
        ThrowIfSent();
        if (value is { } v && (v <= TimeSpan.Zero || v.TotalMilliseconds > int.MaxValue))
            throw new ArgumentOutOfRangeException(name, v, $"{name} must be positive and below 24 days, or null for none");
        return value;
    }

    /// <summary>When set, the body goes to this file (written under a temporary name, then renamed) and
    /// <see cref="Bytes"/> stays empty.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>GET replies carrying a validator are kept in <see cref="WebCache"/> and re-validated.</summary>
    public bool UseCache { get; set; }

    /// <summary>
    /// The largest body accepted when <see cref="MaxBytes"/> is not set (256 MiB): a server can send without
    /// end, and nothing read from the network may grow the process without bound. A local file is always
    /// read up to its own length, however long.
    /// </summary>
    public static long DefaultMaxBytes
    {
        get => Interlocked.Read(ref s_defaultMaxBytes);
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(DefaultMaxBytes), value, "DefaultMaxBytes must not be negative");
            Interlocked.Exchange(ref s_defaultMaxBytes, value);
        }
    }

    private static long s_defaultMaxBytes = 256L * 1024 * 1024;

    /// <summary>
    /// The largest body accepted, in bytes; null (the default) means <see cref="DefaultMaxBytes"/> (and at
    /// least the length of a local file). A reply announcing more fails before its body is read, and one
    /// that sends more fails as soon as it passes the limit (<see cref="ExceededMaxBytes"/> tells it apart).
    /// </summary>
    public long? MaxBytes
    {
        get => _maxBytes;
        set
        {
            ThrowIfSent();
            if (value is < 0) throw new ArgumentOutOfRangeException(nameof(MaxBytes), value, "MaxBytes must not be negative");
            _maxBytes = value;
        }
    }

    private long? _maxBytes;
    private long? _limit;
    private bool _cutAtLimit;
    private volatile bool _tooLarge;

    public IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    // ---- shortcuts -------------------------------------------------------------------------

    public static WebRequest Get(string url) => new WebRequest(url).Send();

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
    {
        var r = new WebRequest(url, "POST");
        r.SetBody(body, contentType);
        return r.Send();
    }

    public static WebRequest Post(string url, WebForm form)
    {
        var r = new WebRequest(url, "POST");
        r.SetForm(form);
        return r.Send();
    }

    /// <summary>GETs <paramref name="url"/> into the file <paramref name="path"/>.</summary>
    public static WebRequest Download(string url, string path) => new WebRequest(url) { DownloadPath = path }.Send();

    // ---- set-up ----------------------------------------------------------------------------

    public WebRequest SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        _requestHeaders[name] = value;
        return this;
    }

    public WebRequest SetBody(byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfSent();
        if (Method != "POST") throw new InvalidOperationException("only a POST request carries a body");
        if (!MediaTypeHeaderValue.TryParse(contentType, out _))
            throw new ArgumentException($"'{contentType}' is not a valid content type", nameof(contentType));
        _body = body;
        _contentType = contentType;
        _form = null;
        return this;
    }

    public WebRequest SetForm(WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        ThrowIfSent();
        if (Method != "POST") throw new InvalidOperationException("only a POST request carries a form");
        _form = form;
        _body = null;
        return this;
    }

    /// <summary>Starts the transfer in the background and returns at once.</summary>
    public WebRequest Send()
    {
        ThrowIfSent();
        _sent = true;
        Interlocked.Increment(ref s_inFlight);
        _ = Task.Run(RunAsync);
        return this;
    }

    private static int s_inFlight;
    private static long s_received;
    private static long s_epoch;
    private static volatile bool s_lockstep;
    private long _doneEpoch;

    /// <summary>
    /// Lock-step mode (a fixed-step run, see Engine.Host.BackgroundWork): a request's state changes only between
    /// frames. One that ends while a frame runs is seen as still running (no bytes, not done) until the next
    /// frame begins; otherwise a request sent and polled in the same frame would look done or not, and count
    /// its bytes or not, depending on how fast the other side answered.
    /// </summary>
    public static bool Lockstep
    {
        get => s_lockstep;
        set => s_lockstep = value;
    }

    /// <summary>Marks a frame boundary for <see cref="Lockstep"/>: what has ended so far becomes visible.</summary>
    public static void BeginFrame() => Interlocked.Increment(ref s_epoch);

    /// <summary>How many frame boundaries <see cref="BeginFrame"/> has marked; work stamped with it ended in that frame.</summary>
    public static long FrameEpoch => Interlocked.Read(ref s_epoch);

    /// <summary>Bytes received by every request of this process so far; it grows while any transfer makes progress.</summary>
    public static long TotalBytesReceived => Interlocked.Read(ref s_received);

    // Ended, and (in lock-step) ended before the current frame began.
    private bool Finished => _done && (!s_lockstep || Interlocked.Read(ref _doneEpoch) < Interlocked.Read(ref s_epoch));

    /// <summary>Requests of this process sent and not yet ended (a lock-step run waits for them between frames).</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    // ---- state (safe to poll from the main thread) ------------------------------------------

    public bool IsSent => _sent;

    /// <summary>True once the transfer ended: finished, failed, timed out or aborted.</summary>
    public bool IsDone => Finished;

    public bool KeepWaiting => _sent && !Finished;

    /// <summary>0..1 of the body received; stays 0 while the length is unknown, 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (Finished) return 1f;
            if (s_lockstep) return 0f;
            long length = Interlocked.Read(ref _length);
            return length > 0 ? (float)System.Math.Min(1.0, (double)Interlocked.Read(ref _received) / length) : 0f;
        }
    }

    public long BytesReceived => s_lockstep && !Finished ? 0 : Interlocked.Read(ref _received);

    /// <summary>True as soon as the reply's status says failure, while its body may still be arriving.</summary>
    public bool IsErrorReply => _errorReply && (!s_lockstep || Finished);

    private volatile bool _errorReply;

    /// <summary>The announced body length, -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _length);

    /// <summary>The received body (also of an HTTP error reply); empty until done and in download mode.</summary>
    public byte[] Bytes => Finished && !_disposed ? _bytes : [];

    /// <summary>The body as text (charset of the reply, UTF-8 by default); "" until done.</summary>
    public string Text
    {
        get
        {
            if (!Finished || _disposed) return "";
            return _text ??= Decode(_bytes, _responseHeaders.GetValueOrDefault("Content-Type"));
        }
    }

    /// <summary>Why the request failed, null when it succeeded (or is still running).</summary>
    public string? Error => Finished ? _error : null;

    public bool Succeeded => Finished && _error is null;

    /// <summary>True when the request failed because the body was (or was announced) longer than its limit.</summary>
    public bool ExceededMaxBytes => Finished && _tooLarge;

    /// <summary>HTTP status of the final reply; 0 for local files and transport failures.</summary>
    public int StatusCode => Finished ? _status : 0;

    /// <summary>The address that answered, after redirects.</summary>
    public string FinalUrl => Finished ? _finalUrl : Url;

    /// <summary>True when the body came from <see cref="WebCache"/> after a "not modified" answer.</summary>
    public bool FromCache => Finished && _fromCache;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        Finished ? _responseHeaders : new Dictionary<string, string>();

    /// <summary>Stops a running transfer; it ends with the error "aborted".</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _disposed = true;
        Abort();
        _bytes = [];
        _text = null;
    }

    public override string ToString() => $"{Method} {Url}";

    // ---- the transfer ------------------------------------------------------------------------

    private async Task RunAsync()
    {
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (Timeout is { } total) overall.CancelAfter(total);
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, idle.Token);
        var watch = new Watch(idle, IdleTimeout);
        string? tempFile = null;
        try
        {
            watch.Touch();
            if (IsLocal(Url, out string localPath)) tempFile = await ReadLocalAsync(localPath, watch, linked.Token);
            else tempFile = await ReadRemoteAsync(watch, linked.Token);
            if (tempFile is not null && _error is null)
            {
                File.Move(tempFile, _target!, overwrite: true);
                tempFile = null;
            }
        }
        catch (OperationCanceledException)
        {
            _error = _abort.IsCancellationRequested ? "aborted"
                : idle.IsCancellationRequested ? $"timed out: no data for {IdleTimeout!.Value.TotalSeconds:0.###} s"
                : overall.IsCancellationRequested ? $"timed out after {Timeout!.Value.TotalSeconds:0.###} s"
                : "cancelled";
        }
        catch (HttpRequestException e)
        {
            _error = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end as failed: a silent success would hide it.
            _error = e.Message;
        }
        finally
        {
            watch.Stop();
            if (tempFile is not null) TryDelete(tempFile);
            Interlocked.Exchange(ref _doneEpoch, Interlocked.Read(ref s_epoch));
            _done = true;
            Interlocked.Decrement(ref s_inFlight);
        }
    }

    private async Task<string?> ReadRemoteAsync(Watch watch, CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new UriFormatException($"not an http(s) address or a local file: '{Url}'");
        using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (Method == "POST")
        {
            message.Content = _form?.ToContent() ?? new ByteArrayContent(_body ?? []);
            if (_form is null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType ?? "application/octet-stream");
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) message.Headers.Host = value;
            else if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            else if (message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new InvalidOperationException($"header '{name}' cannot be set on this request");
            }
            else throw new InvalidOperationException($"header '{name}' cannot be set on a request without a body");
        }

        WebCache.Entry? cached = UseCache && Method == "GET" && DownloadPath is null ? WebCache.Find(Url) : null;
        if (cached?.ETag is { } etag) message.Headers.TryAddWithoutValidation("If-None-Match", etag);
        if (cached?.LastModified is { } since) message.Headers.TryAddWithoutValidation("If-Modified-Since", since);

        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        watch.Touch();
        _status = (int)response.StatusCode;
        _finalUrl = response.RequestMessage?.RequestUri?.ToString() ?? Url;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        _responseHeaders = headers;

        if (response.StatusCode == HttpStatusCode.NotModified && cached is not null)
        {
            byte[] body = await File.ReadAllBytesAsync(cached.BodyPath, token);
            Interlocked.Exchange(ref _length, body.Length);
            Interlocked.Exchange(ref _received, body.Length);
            _bytes = body;
            _fromCache = true;
            _status = 200;
            return null;
        }

        _limit = _maxBytes ?? DefaultMaxBytes;
        long? length = response.Content.Headers.ContentLength;
        if (length is { } n) Interlocked.Exchange(ref _length, n);
        bool ok = response.IsSuccessStatusCode;
        if (!ok)
        {
            // An error reply's body only explains the error: its first bytes are kept and the rest is left
            // unread, so the request fails with its HTTP status, never with the length of that explanation.
            _limit = ErrorBodyMax;
            _cutAtLimit = true;
            _errorReply = true;
        }
        else if (length > _limit) throw TooLarge($"the reply announces {length} bytes, more than the limit of {_limit}");
        await using var source = await response.Content.ReadAsStreamAsync(token);
        string? temp = ok && DownloadPath is not null ? await CopyToFileAsync(source, watch, token) : null;
        if (temp is null) await CopyToMemoryAsync(source, length, watch, token);
        if (!ok) _error = $"HTTP {_status} {response.ReasonPhrase}".TrimEnd();
        else if (UseCache && Method == "GET" && DownloadPath is null)
            WebCache.Store(Url, headers.GetValueOrDefault("ETag"), headers.GetValueOrDefault("Last-Modified"), _bytes);
        return temp;
    }

    private async Task<string?> ReadLocalAsync(string path, Watch watch, CancellationToken token)
    {
        if (Method == "POST") throw new NotSupportedException($"a local file cannot be posted to: '{Url}'");
        if (!File.Exists(path))
        {
            _error = $"file not found: {path}";
            return null;
        }
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        Interlocked.Exchange(ref _length, source.Length);
        // A file is read up to its own length; a device or a file that grows while read (a length of 0 or
        // less than what arrives) is held to the remote default.
        _limit = _maxBytes ?? System.Math.Max(source.Length, DefaultMaxBytes);
        if (source.Length > _limit) throw TooLarge($"the file has {source.Length} bytes, more than the limit of {_limit}");
        if (DownloadPath is not null) return await CopyToFileAsync(source, watch, token);
        await CopyToMemoryAsync(source, source.Length, watch, token);
        return null;
    }

    private async Task CopyToMemoryAsync(Stream source, long? length, Watch watch, CancellationToken token)
    {
        // The announced length only sizes the first buffer, and only up to a bound: a reply can lie.
        using var memory = new MemoryStream(length is { } n && n > 0 ? (int)System.Math.Min(n, MaxPresize) : 0);
        byte[] buffer = new byte[BufferSize];
        int read;
        while ((read = await source.ReadAsync(buffer, token)) > 0)
        {
            watch.Touch();
            if (_cutAtLimit && Interlocked.Read(ref _received) + read >= _limit)
            {
                int kept = (int)(_limit!.Value - Interlocked.Read(ref _received));
                memory.Write(buffer, 0, kept);
                Interlocked.Add(ref _received, kept);
                Interlocked.Add(ref s_received, kept);
                break;
            }
            CheckReceived(read);
            memory.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
            Interlocked.Add(ref s_received, read);
        }
        _bytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    // Writes the body beside the target under a temporary name; the caller renames it once all went well.
    private async Task<string> CopyToFileAsync(Stream source, Watch watch, CancellationToken token)
    {
        string target = _target = Path.GetFullPath(DownloadPath!);
        string? folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = target + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize,
                             FileOptions.Asynchronous))
            {
                byte[] buffer = new byte[BufferSize];
                int read;
                while ((read = await source.ReadAsync(buffer, token)) > 0)
                {
                    watch.Touch();
                    CheckReceived(read);
                    await file.WriteAsync(buffer.AsMemory(0, read), token);
                    Interlocked.Add(ref _received, read);
                    Interlocked.Add(ref s_received, read);
            Interlocked.Add(ref s_received, read);
                }
            }
            return temp;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    private void CheckReceived(int more)
    {
        if (Interlocked.Read(ref _received) + more > _limit)
            throw TooLarge($"the reply sends more than the limit of {_limit} bytes");
    }

    private InvalidDataException TooLarge(string message)
    {
        _tooLarge = true;
        return new InvalidDataException(message);
    }

    /// <summary>True for "file://…" addresses and for plain paths (anything without "scheme://").</summary>
    public static bool IsLocal(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = new Uri(url).LocalPath;
            return true;
        }
        int colon = url.IndexOf("://", StringComparison.Ordinal);
        path = colon < 0 ? url : "";
        return colon < 0;
    }

    private static string Decode(byte[] bytes, string? contentType)
    {
        Encoding encoding = Encoding.UTF8;
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var media) && media.CharSet is { Length: > 0 } cs)
        {
            try { encoding = Encoding.GetEncoding(cs.Trim('"')); }
            catch (ArgumentException) { }
        }
        var span = bytes.AsSpan();
        if (encoding.CodePage == Encoding.UTF8.CodePage && span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return encoding.GetString(span);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void ThrowIfSent()
    {
        if (_sent) throw new InvalidOperationException($"the request {this} was already sent");
    }

    // Re-arms the idle timer on every sign of life from the other side.
    private sealed class Watch(CancellationTokenSource idle, TimeSpan? limit)
    {
        public void Touch()
        {
            if (limit is { } l)
            {
                try { idle.CancelAfter(l); }
                catch (ObjectDisposedException) { }
            }
        }

        public void Stop()
        {
            try { idle.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan); }
            catch (ObjectDisposedException) { }
        }
    }
}
