using Engine.Core;
using Engine.Host;

namespace Engine.Rendering;

/// <summary>
/// Reads the finished frame (after the UI, before it is shown) into textures and image files. Requests
/// made during a frame are served at the end of that frame's drawing; headless there is no frame, and
/// requests fail with one warning each.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<Request> s_pending = new();

    internal static readonly IScreenDrawer Drawer = new CaptureDrawer();

    /// <summary>
    /// Writes the whole screen to <paramref name="path"/> at the end of this frame: JPEG for ".jpg"/".jpeg"
    /// (quality 90), PNG otherwise.
    /// </summary>
    public static CaptureRequest CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Queue(null, null, path, 0, 0);
    }

    /// <summary>Reads a screen rectangle (bottom-left origin) into <paramref name="into"/> at (destX, destY) at the end of this frame.</summary>
    public static CaptureRequest ReadScreen(Rect area, Texture2D into, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(into);
        return Queue(area, into, null, destX, destY);
    }

    /// <summary>The whole screen as a new RGB texture at the end of this frame.</summary>
    public static CaptureRequest CaptureScreenshotAsTexture() => Queue(null, null, null, 0, 0);

    private static CaptureRequest Queue(Rect? area, Texture2D? into, string? path, int dx, int dy)
    {
        var request = new CaptureRequest();
        if (!GraphicsDevice.IsReady)
        {
            Log.Warning("screen capture needs a window; nothing was captured");
            request.Finish(null, "no window");
            return request;
        }
        lock (s_pending) s_pending.Add(new Request(request, area, into, path, dx, dy));
        ScreenDrawers.Register(Drawer); // also in scenes that have no camera (a UI-only screen)
        return request;
    }

    /// <summary>Encodes a texture by the file's extension and writes it safely (temporary file, then rename).</summary>
    public static void WriteImage(Texture2D texture, string path, int jpegQuality = 90)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var bytes = ext is ".jpg" or ".jpeg" ? texture.EncodeToJPG(jpegQuality) : texture.EncodeToPNG();
        ImageCodec.WriteFile(path, bytes);
    }

    private static void Serve(int width, int height)
    {
        Request[] due;
        lock (s_pending)
        {
            if (s_pending.Count == 0) return;
            due = s_pending.ToArray();
            s_pending.Clear();
        }
        foreach (var r in due)
        {
            try
            {
                var area = r.Area ?? new Rect(0, 0, width, height);
                var tex = r.Into ?? new Texture2D(System.Math.Max(1, (int)area.Width), System.Math.Max(1, (int)area.Height), TextureFormat.RGB24) { Name = "Screenshot" };
                var saved = RenderTexture.Active;
                RenderTexture.Active = null;
                try { tex.ReadPixels(area, r.DestX, r.DestY); }
                finally { RenderTexture.Active = saved; }
                tex.Apply();
                if (r.Path is not null) WriteImage(tex, r.Path);
                r.Result.Finish(tex, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"screen capture failed: {e.Message}");
                r.Result.Finish(null, e.Message);
            }
        }
    }

    private sealed record Request(CaptureRequest Result, Rect? Area, Texture2D? Into, string? Path, int DestX, int DestY);

    private sealed class CaptureDrawer : IScreenDrawer
    {
        public int DrawOrder => int.MaxValue;
        public void Draw(World world, int screenWidth, int screenHeight) => Serve(screenWidth, screenHeight);
    }
}
