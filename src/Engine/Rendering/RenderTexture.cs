using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// A texture cameras can draw into. Its GPU target is made when first drawn to or sampled (window
/// mode); headless it is only a description. Formats: 8-bit RGBA, or a single 8-bit red channel.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture2D _target;
    private int _generation;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is outside 1..{Texture2D.MaxSize}");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), $"depth buffer bits must be 0, 16, 24 or 32, got {depth}");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
    }

    public override int Width { get; }
    public override int Height { get; }
    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    /// <summary>Kept for callers that set it; drawing is not multisampled.</summary>
    public int AntiAliasing { get; set; } = 1;

    private static readonly List<RenderTexture> s_free = new();

    /// <summary>A render texture from a shared pool (for post effects); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        lock (s_free)
        {
            int i = s_free.FindIndex(t => t.Width == width && t.Height == height && t.Depth == depth && t.Format == format && !t.IsDestroyed);
            if (i >= 0)
            {
                var found = s_free[i];
                s_free.RemoveAt(i);
                return found;
            }
        }
        return new RenderTexture(width, height, depth, format) { Name = "Temporary" };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed) return;
        lock (s_free)
        {
            if (s_free.Contains(texture)) return;
            s_free.Add(texture);
            // A pool that only grows would keep every size ever asked for.
            if (s_free.Count > 16)
            {
                s_free[0].Dispose();
                s_free.RemoveAt(0);
            }
        }
    }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads from instead of the screen, when set.</summary>
    public static RenderTexture? Active { get; set; }

    public bool IsCreated => _target.Id != 0 && _generation == GraphicsDevice.Generation;

    /// <summary>Makes the GPU target now (window mode); returns false headless.</summary>
    public bool Create()
    {
        if (!GraphicsDevice.IsReady) return false;
        Target();
        return true;
    }

    internal unsafe RenderTexture2D Target()
    {
        int gen = GraphicsDevice.Generation;
        if (gen == 0) return default;
        if (_target.Id != 0 && _generation == gen) return _target;
        _generation = gen;
        SamplingGeneration = -1;
        if (Format == RenderTextureFormat.ARGB32 && Depth > 0)
        {
            _target = Raylib.LoadRenderTexture(Width, Height);
        }
        else
        {
            var pixel = Format == RenderTextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
            var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            Rlgl.EnableFramebuffer(rt.Id);
            rt.Texture = new RlTexture { Id = Rlgl.LoadTexture(null, Width, Height, pixel, 1), Width = Width, Height = Height, Mipmaps = 1, Format = pixel };
            Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Depth > 0)
            {
                rt.Depth = new RlTexture { Id = Rlgl.LoadTextureDepth(Width, Height, true), Width = Width, Height = Height, Mipmaps = 1, Format = (PixelFormat)19 };
                Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
            if (!Rlgl.FramebufferComplete(rt.Id)) Core.Log.Warning($"render texture '{Name}' ({Width}x{Height} {Format}) is incomplete on this GPU");
            Rlgl.DisableFramebuffer();
            _target = rt;
        }
        return _target;
    }

    internal override RlTexture GpuTexture()
    {
        var t = Target();
        if (t.Id == 0) return default;
        ApplySampling(t.Texture, _generation);
        return t.Texture;
    }

    /// <summary>The current pixels, bottom row first (window mode; transparent black headless).</summary>
    public unsafe Color32[] ReadPixels()
    {
        var pixels = new Color32[Width * Height];
        var t = Target();
        if (t.Id == 0) return pixels;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(t.Texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<Color32>(img.Data, Width * Height).CopyTo(pixels); // GL rows already run bottom-up
        }
        finally { Raylib.UnloadImage(img); }
        return pixels;
    }

    /// <summary>Frees the GPU target; it is made again on next use.</summary>
    public void DiscardContents() => ReleaseTarget();

    private void ReleaseTarget()
    {
        if (_target.Id != 0 && _generation == GraphicsDevice.Generation)
        {
            if (Format == RenderTextureFormat.ARGB32 && Depth > 0) Raylib.UnloadRenderTexture(_target);
            else
            {
                Rlgl.UnloadFramebuffer(_target.Id);
                Rlgl.UnloadTexture(_target.Texture.Id);
            }
        }
        _target = default;
    }

    protected override void Release()
    {
        if (Active == this) Active = null;
        ReleaseTarget();
    }
}
