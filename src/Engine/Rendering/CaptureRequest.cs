using Engine.Core;

namespace Engine.Rendering;

/// <summary>A screen capture that completes at the end of the frame's drawing; a routine can yield it.</summary>
public sealed class CaptureRequest : IWaitable
{
    public bool IsDone { get; private set; }
    /// <summary>The captured pixels, or null when it failed.</summary>
    public Texture2D? Texture { get; private set; }
    public string? Error { get; private set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>Called once done, with the texture (null on failure).</summary>
    public event Action<Texture2D?>? Completed;

    internal void Finish(Texture2D? texture, string? error)
    {
        Texture = texture;
        Error = error;
        IsDone = true;
        Completed?.Invoke(texture);
    }
}
