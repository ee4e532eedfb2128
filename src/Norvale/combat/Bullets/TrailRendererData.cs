using Engine.Rendering;

namespace Norvale;

/// <summary>A trail renderer with a flag, for the scripts' own bookkeeping.</summary>
public sealed class TrailRendererData
{
    public TrailRenderer? Renderer;
    public bool IsTable;
}
