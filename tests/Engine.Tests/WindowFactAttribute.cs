namespace Engine.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, where no display exists (./test provides one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Engine.Host.GameHost.HasDisplay()) Skip = "needs a display: run ./test (Xvfb) or set DISPLAY";
    }
}
