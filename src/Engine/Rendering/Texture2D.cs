using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// An image in memory (RGBA32 pixels, row 0 at the bottom as in texture coordinates) with a GPU copy
/// made on first draw. Works without a window: pixels can be read, written, encoded and decoded headless.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest width or height accepted from a decoded file.</summary>
    public const int MaxSize = 16384;

    private int _width, _height;
    private Color32[] _pixels;
    private RlTexture _gpu;
    private int _gpuGeneration;
    private bool _dirty = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _pixels = new Color32[width * height];
    }

    private static Texture2D? s_white;

    /// <summary>A shared 4×4 opaque white texture.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white is { IsDestroyed: false }) return s_white;
            var t = new Texture2D(4, 4) { Name = "White" };
            t.Fill(new Color32(255, 255, 255));
            return s_white = t;
        }
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSize}");
    }

    /// <summary>The pixels, bottom row first; changes show after <see cref="Apply"/>.</summary>
    [Engine.Lua.LuaHide] // a span cannot outlive the call; scripts use GetPixels32 and SetPixels32
    public Span<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) =>
        (uint)x < (uint)_width && (uint)y < (uint)_height ? _pixels[y * _width + x] : default;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) _pixels[y * _width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} pixels for {_width}x{_height}, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    /// <summary>Marks the pixels for upload to the GPU copy on the next draw.</summary>
    public void Apply() => _dirty = true;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        DropGpu();
        _dirty = true;
    }

    // ---- files ------------------------------------------------------------------------------------

    /// <summary>Decodes PNG or JPEG bytes into a new texture.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var tex = new Texture2D(1, 1) { Name = name };
        tex.LoadImage(data);
        return tex;
    }

    public static Texture2D Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read texture '{path}': {e.Message}", e);
        }
        try { return Decode(data, Path.GetFileNameWithoutExtension(path)); }
        catch (InvalidDataException e) { throw new InvalidDataException($"texture '{path}': {e.Message}", e); }
    }

    /// <summary>Replaces size and pixels with the decoded PNG or JPEG image.</summary>
    public void LoadImage(ReadOnlySpan<byte> data)
    {
        var (w, h, pixels, hasAlpha) = ImageCodec.Decode(data);
        _width = w;
        _height = h;
        _pixels = pixels;
        Format = hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        DropGpu();
        _dirty = true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, _width, _height);

    /// <summary>Baseline JPEG at <paramref name="quality"/> 1..100 (alpha is dropped).</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(_pixels, _width, _height, quality);

    // ---- GPU ----------------------------------------------------------------------------------------

    internal override unsafe RlTexture GpuTexture()
    {
        int gen = GraphicsDevice.Generation;
        if (gen == 0) return default;
        if (_gpuGeneration != gen || _gpu.Id == 0)
        {
            _gpu = default;
            fixed (Color32* p = _pixels)
            {
                // Rows go up bottom row first, so GPU texture coordinates match ours (v = 0 at the bottom),
                // as they do for render targets.
                var img = new Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _gpu = Raylib.LoadTextureFromImage(img);
            }
            _gpuGeneration = gen;
            SamplingGeneration = -1;
            _dirty = false;
        }
        else if (_dirty)
        {
            Rlgl.DrawRenderBatchActive(); // quads already batched with this texture keep the old pixels
            fixed (Color32* p = _pixels) Raylib.UpdateTexture(_gpu, p);
            _dirty = false;
        }
        ApplySampling(_gpu, gen);
        return _gpu;
    }

    /// <summary>
    /// Copies a rectangle of the current frame (bottom-left origin) to (destX, destY): of
    /// <see cref="RenderTexture.Active"/> when set, else of the screen. Call <see cref="Apply"/> to show it.
    /// </summary>
    public unsafe void ReadPixels(Rect source, int destX, int destY)
    {
        if (!GraphicsDevice.IsReady) throw new InvalidOperationException("ReadPixels needs a window");
        Color32[] frame;
        int sw, sh;
        if (RenderTexture.Active is { } active)
        {
            frame = active.ReadPixels();
            (sw, sh) = (active.Width, active.Height);
        }
        else
        {
            Rlgl.DrawRenderBatchActive(); // 2-D drawing still in the batch would be missed otherwise
            var screen = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ImageFormat(ref screen, PixelFormat.UncompressedR8G8B8A8);
                (sw, sh) = (screen.Width, screen.Height);
                frame = new Color32[sw * sh];
                var src = new ReadOnlySpan<Color32>(screen.Data, sw * sh);
                for (int y = 0; y < sh; y++) src.Slice((sh - 1 - y) * sw, sw).CopyTo(frame.AsSpan(y * sw, sw));
            }
            finally { Raylib.UnloadImage(screen); }
        }
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if ((uint)sy >= (uint)sh || (uint)dy >= (uint)_height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if ((uint)sx >= (uint)sw || (uint)dx >= (uint)_width) continue;
                var c = frame[sy * sw + sx];
                _pixels[dy * _width + dx] = Format == TextureFormat.RGB24 ? c with { A = 255 } : c;
            }
        }
    }

    private void DropGpu()
    {
        if (_gpu.Id != 0 && _gpuGeneration == GraphicsDevice.Generation) Raylib.UnloadTexture(_gpu);
        _gpu = default;
        _gpuGeneration = 0;
    }

    protected override void Release()
    {
        DropGpu();
        _pixels = [];
        _width = _height = 0;
    }
}
