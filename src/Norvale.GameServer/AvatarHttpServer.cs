using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Norvale.GameServer;

/// <summary>
/// The avatar server and the error-report web hook, over HTTP on the loopback address beside the game
/// server.
///
/// Avatars: POST "avatar/upload?token=T" with a multipart form whose file field "fileUpload" holds a JPEG or
/// PNG of at most <see cref="MaxAvatarBytes"/> bytes stores the logged-in player's picture and answers
/// {"error_code":0,"content_type":"path","content":"avatar/file/ID.jpg"}; GET "avatar/info/ID" answers the
/// same JSON for the player's stored picture (error_code 404 when there is none), and GET "avatar/file/NAME"
/// the picture's bytes. Refusals answer a non-zero error_code with a message (415 wrong type, 413 too big,
/// 401 no valid token).
///
/// Web hook: POST "hook/NAME" (any query, where deployments put the token) with the chat bot's JSON text
/// message logs "error report: TEXT" and answers {"code":0,"msg":"success"}. The query is never logged.
/// </summary>
public sealed class AvatarHttpServer : IAsyncDisposable
{
    public const int MaxAvatarBytes = 256 * 1024;
    public const int MaxHookBytes = 64 * 1024;
    private const int MaxUploadBytes = MaxAvatarBytes + 16 * 1024;

    private readonly HttpListener _listener = new();
    private readonly string _folder;
    private readonly SessionTokens _tokens;
    private readonly Storage.IGameStore _store;
    private readonly Action<string> _log;
    private Task? _loop;
    private long _reports, _refusedUploads, _uploads;

    public AvatarHttpServer(string folder, SessionTokens tokens, Storage.IGameStore store, int port, Action<string> log)
    {
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
        _tokens = tokens;
        _store = store;
        _log = log;
        Port = port == 0 ? FreePort() : port;
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT" (no trailing slash: the game joins paths to it with "/").</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public long Reports => Interlocked.Read(ref _reports);
    public long Uploads => Interlocked.Read(ref _uploads);
    public long RefusedUploads => Interlocked.Read(ref _refusedUploads);

    public void Start()
    {
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            string path = request.Url?.AbsolutePath.TrimStart('/') ?? "";
            if (request.HttpMethod == "POST" && path.StartsWith("hook/", StringComparison.Ordinal)) await HookAsync(request, response).ConfigureAwait(false);
            else if (request.HttpMethod == "POST" && path == "avatar/upload") await UploadAsync(request, response).ConfigureAwait(false);
            else if (request.HttpMethod == "GET" && path.StartsWith("avatar/info/", StringComparison.Ordinal)) await InfoAsync(path["avatar/info/".Length..], response).ConfigureAwait(false);
            else if (request.HttpMethod == "GET" && path.StartsWith("avatar/file/", StringComparison.Ordinal)) await FileAsync(path["avatar/file/".Length..], response).ConfigureAwait(false);
            else await Json(response, 404, new JsonObject { ["error_code"] = 404, ["message"] = $"no such endpoint: {request.HttpMethod} /{path}" }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            _log($"http {request.HttpMethod} {request.Url?.AbsolutePath}: {e.Message}");
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    private async Task HookAsync(HttpListenerRequest request, HttpListenerResponse response)
    {
        var body = await ReadBody(request, MaxHookBytes).ConfigureAwait(false);
        if (body is null) { await Json(response, 413, new JsonObject { ["code"] = 413, ["msg"] = $"a report is at most {MaxHookBytes} bytes" }).ConfigureAwait(false); return; }
        string? text = null;
        try { text = JsonNode.Parse(body)?["content"]?["text"]?.GetValue<string>(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        if (text is null) { await Json(response, 400, new JsonObject { ["code"] = 400, ["msg"] = "expected {\"msg_type\":\"text\",\"content\":{\"text\":...}}" }).ConfigureAwait(false); return; }
        Interlocked.Increment(ref _reports);
        _log("error report: " + text.Replace("\r", "").Replace("\n", "\n    "));
        await Json(response, 200, new JsonObject { ["code"] = 0, ["msg"] = "success" }).ConfigureAwait(false);
    }

    private async Task UploadAsync(HttpListenerRequest request, HttpListenerResponse response)
    {
        string token = request.QueryString["token"] ?? "";
        if (_tokens.Check(token) is not { } player) { await Refuse(response, 401, "no valid session token; log in to the game server first").ConfigureAwait(false); return; }
        var body = await ReadBody(request, MaxUploadBytes).ConfigureAwait(false);
        if (body is null) { await Refuse(response, 413, $"the picture is larger than {MaxAvatarBytes} bytes").ConfigureAwait(false); return; }
        var file = Multipart.FileField(request.ContentType ?? "", body, "fileUpload");
        if (file is null) { await Refuse(response, 400, "expected a multipart form with the file field \"fileUpload\"").ConfigureAwait(false); return; }
        if (file.Length > MaxAvatarBytes) { await Refuse(response, 413, $"the picture has {file.Length} bytes, more than {MaxAvatarBytes}").ConfigureAwait(false); return; }
        if (ImageKind(file) is null) { await Refuse(response, 415, "the picture is neither a JPEG nor a PNG image").ConfigureAwait(false); return; }
        string name = $"{player}.jpg";
        string temp = Path.Combine(_folder, name + "." + Guid.NewGuid().ToString("N")[..8] + ".new");
        await File.WriteAllBytesAsync(temp, file).ConfigureAwait(false);
        File.Move(temp, Path.Combine(_folder, name), overwrite: true);
        await _store.SetAvatarAsync(player, "avatar/file/" + name, CancellationToken.None).ConfigureAwait(false);
        Interlocked.Increment(ref _uploads);
        _log($"avatar of player {player} stored ({file.Length} bytes, {ImageKind(file)})");
        await Json(response, 200, Found(name)).ConfigureAwait(false);
    }

    private async Task InfoAsync(string id, HttpListenerResponse response)
    {
        if (!long.TryParse(id, out long player) || player <= 0) { await Json(response, 400, new JsonObject { ["error_code"] = 400, ["message"] = $"'{id}' is not a player id" }).ConfigureAwait(false); return; }
        string name = $"{player}.jpg";
        if (!File.Exists(Path.Combine(_folder, name))) { await Json(response, 404, new JsonObject { ["error_code"] = 404, ["message"] = $"player {player} has no avatar" }).ConfigureAwait(false); return; }
        await Json(response, 200, Found(name)).ConfigureAwait(false);
    }

    private async Task FileAsync(string name, HttpListenerResponse response)
    {
        // Only names this server writes: digits and ".jpg", so no path can leave the folder.
        if (name.Length is 0 or > 24 || !name.EndsWith(".jpg", StringComparison.Ordinal) || !name[..^4].All(char.IsAsciiDigit)
            || !File.Exists(Path.Combine(_folder, name)))
        {
            response.StatusCode = 404;
            response.Close();
            return;
        }
        var bytes = await File.ReadAllBytesAsync(Path.Combine(_folder, name)).ConfigureAwait(false);
        response.ContentType = ImageKind(bytes) == "png" ? "image/png" : "image/jpeg";
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        response.Close();
    }

    private static JsonObject Found(string name) => new() { ["error_code"] = 0, ["content_type"] = "path", ["content"] = "avatar/file/" + name };

    /// <summary>"jpeg" or "png" by the file's own signature (whatever the form claims), else null.</summary>
    public static string? ImageKind(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return "jpeg";
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return "png";
        return null;
    }

    private async Task Refuse(HttpListenerResponse response, int status, string message)
    {
        Interlocked.Increment(ref _refusedUploads);
        _log($"avatar upload refused: {message}");
        await Json(response, status, new JsonObject { ["error_code"] = status, ["message"] = message }).ConfigureAwait(false);
    }

    // A refused body is still read to its end, up to this many bytes, so that a client still writing it gets
    // the refusal instead of a broken pipe; anything longer is cut off with the connection.
    private const int MaxDrainBytes = 4 * MaxUploadBytes;

    // The body, or null when it is longer than the limit (kept no further than that).
    private static async Task<byte[]?> ReadBody(HttpListenerRequest request, int limit)
    {
        var buffer = new byte[16 * 1024];
        if (request.ContentLength64 > limit) { await Drain(request, buffer, 0).ConfigureAwait(false); return null; }
        using var memory = new MemoryStream();
        int read;
        while ((read = await request.InputStream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > limit) { await Drain(request, buffer, memory.Length + read).ConfigureAwait(false); return null; }
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    private static async Task Drain(HttpListenerRequest request, byte[] buffer, long alreadyRead)
    {
        if (request.ContentLength64 > MaxDrainBytes) return;
        int read;
        while (alreadyRead < MaxDrainBytes && (read = await request.InputStream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            alreadyRead += read;
    }

    private static async Task Json(HttpListenerResponse response, int status, JsonObject body)
    {
        var bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        response.Close();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_listener.IsListening) return;
        _listener.Stop();
        _listener.Close();
        if (_loop is not null) await _loop.ConfigureAwait(false);
    }
}
