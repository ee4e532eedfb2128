using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>Base of images that can be drawn: a size, sampling settings and a GPU copy made on demand.</summary>
public abstract class Texture : Asset
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;
    private protected int SamplingGeneration = -1;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get => _filter; set { _filter = value; SamplingGeneration = -1; } }
    public TextureWrapMode WrapMode { get => _wrap; set { _wrap = value; SamplingGeneration = -1; } }

    /// <summary>The GPU texture for the current window, uploading first if needed. Main thread, window mode only.</summary>
    internal abstract RlTexture GpuTexture();

    private protected void ApplySampling(RlTexture tex, int generation)
    {
        if (SamplingGeneration == generation) return;
        SamplingGeneration = generation;
        Raylib.SetTextureFilter(tex, _filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, _wrap switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }
}
