namespace Engine.Rendering;

/// <summary>Counts of the last drawn frame, for the debug overlay and benchmarks.</summary>
public sealed class RenderStats
{
    public int Cameras { get; internal set; }
    public int VisibleRenderers { get; internal set; }
    public int DrawCalls { get; internal set; }

    internal void Reset() => Cameras = VisibleRenderers = DrawCalls = 0;
}
