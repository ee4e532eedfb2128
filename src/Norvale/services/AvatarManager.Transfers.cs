using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Lua;
using Engine.Rendering;
using Engine.Web;

namespace Norvale;

// Loading, downloading and uploading pictures. Everything a server or a file sends is checked before use:
// sizes are capped before bodies are read, replies must have the expected JSON shape, pictures must decode
// and stay within MaxImageSide, addresses from replies must be http(s), and files are written under a
// temporary name and renamed into place.
public partial class AvatarManager
{
    /// <summary>Largest picture file accepted, from the network or the data folder.</summary>
    public const long MaxImageBytes = 16L * 1024 * 1024;

    /// <summary>Largest width or height of a picture accepted (decoding allocates width × height × 4 bytes).</summary>
    public const int MaxImageSide = 4096;

    /// <summary>Largest JSON reply accepted from the avatar server.</summary>
    public const long MaxReplyBytes = 64 * 1024;

    private const string BadJson = "服务器返回的json格式不正确";
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The address the engine's loader reads a local file through ("file://" + path, escaped).</summary>
    public static string LocalUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>
    /// The picture address in a download reply {"error_code":0,"content_type":…,"content":…}: the content
    /// itself when content_type is "full", else the avatar server address, "/" and the content. Null for a
    /// reply that is not that shape (logged) or whose error_code is not 0.
    /// </summary>
    public static string? GetAvatarUrl(string www_text)
    {
        if (ReadReply(www_text) is not { } reply)
        {
            Util.LogError(BadJson);
            return null;
        }
        if (reply.ErrorCode != 0) return null;
        if (reply.Json["content"] is not JsonValue c || c.GetValueKind() != JsonValueKind.String)
        {
            Util.LogError(BadJson);
            return null;
        }
        string content = c.GetValue<string>();
        bool full = reply.Json["content_type"] is JsonValue t && t.GetValueKind() == JsonValueKind.String && t.GetValue<string>() == "full";
        return full ? content : JoinUrl(AppConst.AvatarServer, content);
    }

    /// <summary>Joins a server address and a path with exactly one "/" between them.</summary>
    public static string JoinUrl(string server, string path)
    {
        server ??= "";
        path ??= "";
        if (path.Length == 0) return server;
        return server.TrimEnd('/') + "/" + path.TrimStart('/');
    }

    private readonly record struct Reply(JsonObject Json, long ErrorCode);

    // A reply is a JSON object with an integer "error_code"; anything else counts as no reply.
    private static Reply? ReadReply(string text)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text ?? ""); }
        catch (JsonException) { return null; }
        if (root is not JsonObject json) return null;
        if (json["error_code"] is not JsonValue code || code.GetValueKind() != JsonValueKind.Number || !code.TryGetValue(out long value))
            return null;
        return new Reply(json, value);
    }

    private static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static WebRequest Request(string url, long maxBytes) =>
        new WebRequest(url) { MaxBytes = maxBytes, Timeout = RequestTimeout }.Send();

    // Decodes a picture after checking its size; the texture is the caller's.
    private static Texture2D? Decode(byte[] bytes, string name, out string why)
    {
        why = "";
        try
        {
            if (bytes.Length == 0) throw new InvalidDataException("the picture is empty");
            if (bytes.Length > MaxImageBytes) throw new InvalidDataException($"the picture has {bytes.Length} bytes, more than {MaxImageBytes}");
            var (w, h) = ImageCodec.PeekSize(bytes);
            if (w <= 0 || h <= 0 || w > MaxImageSide || h > MaxImageSide)
                throw new InvalidDataException($"the picture is {w}x{h}, outside 1..{MaxImageSide} pixels a side");
            return Texture2D.Decode(bytes, name);
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
            return null;
        }
    }

    private static string Shorten(string text) => text.Length <= 300 ? text : text[..300] + "…";

    // ---- tasks ---------------------------------------------------------------------------------------

    /// <summary>Reads a picture of the data folder, caches its sprite and calls back; a failure logs a warning only.</summary>
    private IEnumerator LoadTexture(string file_full_path, LuaFunction? call_back, bool owned)
    {
        try
        {
            using var request = Request(LocalUrl(file_full_path), MaxImageBytes);
            yield return request;
            if (request.Error is { } error)
            {
                Util.LogWarning(error);
                yield break;
            }
            var tex = Decode(request.Bytes, Path.GetFileNameWithoutExtension(file_full_path), out string why);
            if (tex is null)
            {
                Util.LogWarning($"{Path.GetFileName(file_full_path)}: {why}");
                yield break;
            }
            Deliver(file_full_path, tex, call_back);
        }
        finally
        {
            if (owned) call_back?.Dispose();
        }
    }

    /// <summary>Downloads a picture (through the JSON reply unless <paramref name="no_sec_www"/>), writes it, caches it and calls back.</summary>
    private IEnumerator Downloadcro(string file_full_path, string full_url, LuaFunction? call_back, bool no_sec_www)
    {
        try
        {
            if (!IsWebAddress(full_url))
            {
                Util.LogError("avatar download refused: only http and https addresses are fetched");
                yield break;
            }
            using var first = Request(full_url, no_sec_www ? MaxImageBytes : MaxReplyBytes);
            yield return first;
            if (first.Error is { } error)
            {
                Util.LogError("avatar download failed: " + error);
                yield break;
            }
            WebRequest? second = null;
            try
            {
                byte[] bytes = first.Bytes;
                if (!no_sec_www)
                {
                    string? resolved = GetAvatarUrl(first.Text);
                    if (resolved is null) yield break;
                    if (!IsWebAddress(resolved))
                    {
                        Util.LogError("avatar download refused: the reply names an address that is not http or https");
                        yield break;
                    }
                    second = Request(resolved, MaxImageBytes);
                    yield return second;
                    if (second.Error is not null) yield break;
                    bytes = second.Bytes;
                }
                var tex = Decode(bytes, Path.GetFileNameWithoutExtension(file_full_path), out string why);
                if (tex is null)
                {
                    Util.LogError($"avatar download of {Path.GetFileName(file_full_path)} failed: {why}");
                    yield break;
                }
                string? failure = Write(file_full_path, bytes);
                if (failure is not null)
                {
                    tex.Dispose();
                    Util.LogError(failure);
                    yield break;
                }
                Deliver(file_full_path, tex, call_back);
            }
            finally { second?.Dispose(); }
        }
        finally { call_back?.Dispose(); }
    }

    /// <summary>Uploads a picture of the data folder as the form file "fileUpload"; on success caches it and calls back.</summary>
    private IEnumerator UploadCro(string file_full_path, string full_url, LuaFunction? call_back)
    {
        try
        {
            if (!IsWebAddress(full_url))
            {
                Util.LogError("avatar upload refused: the avatar server address is not http or https");
                yield break;
            }
            using var local = Request(LocalUrl(file_full_path), MaxImageBytes);
            yield return local;
            if (local.Error is { } error)
            {
                Util.LogError("avatar upload failed: " + error);
                yield break;
            }
            byte[] bytes = local.Bytes;
            var tex = Decode(bytes, Path.GetFileNameWithoutExtension(file_full_path), out string why);
            if (tex is null)
            {
                Util.LogError($"avatar upload of {Path.GetFileName(file_full_path)} failed: {why}");
                yield break;
            }
            bool delivered = false;
            try
            {
                var form = new WebForm().AddBinaryData("fileUpload", bytes, "test.jpg", "image/jpg");
                using var post = new WebRequest(full_url, "POST") { MaxBytes = MaxReplyBytes, Timeout = RequestTimeout };
                post.SetForm(form).Send();
                yield return post;
                if (post.Error is { } postError)
                {
                    Util.LogError("avatar upload failed: " + postError);
                    yield break;
                }
                string text = post.Text;
                if (ReadReply(text) is not { ErrorCode: 0 })
                {
                    Util.LogError("avatar upload refused: " + Shorten(text));
                    yield break;
                }
                delivered = true;
                Deliver(file_full_path, tex, call_back);
            }
            finally
            {
                if (!delivered) tex.Dispose();
            }
        }
        finally { call_back?.Dispose(); }
    }

    private void Deliver(string path, Texture2D tex, LuaFunction? call_back)
    {
        var sprite = Sprite.Create(tex);
        SaveToAvatarCache(path, sprite);
        CallIfLive(call_back, sprite);
    }

    private static string? Write(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.WriteAllBytes(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the avatar {Path.GetFileName(path)}: {e.Message}";
        }
    }
}
