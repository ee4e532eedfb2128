using Engine.Host;

namespace Norvale.Tests.Services;

/// <summary>A test that opens a real window: skipped, with the reason, where no display exists (./test provides one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameHost.HasDisplay()) Skip = "needs a display: run ./test (Xvfb) or set DISPLAY";
    }
}
