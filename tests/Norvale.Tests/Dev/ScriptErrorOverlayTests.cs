/*
 * Reports two Lua errors in a row and checks that the overlay keeps the first and counts the
 * second. The overlay is a single shared instance, so the test dismisses it before reporting, to
 * start from nothing, and again in the finally block, to leave nothing behind when an assertion
 * fails.
 */
using Engine.Lua;

namespace Norvale.Tests.Dev;

/// <summary>The one error overlay of the process: what it holds after errors reach the host, and its dismissal.</summary>
[Collection(WorldCollection.Name)]
public sealed class ScriptErrorOverlayTests
{
    [Fact]
    public void The_overlay_holds_the_first_error_counts_the_rest_and_is_dismissed()
    {
        var overlay = Engine.Rendering.ScriptErrorOverlay.Instance;
        overlay.Dismiss();
        ScriptErrors.Report("Lua Update", new LuaException("/g/lua/Main.lua:7: attempt to call a nil value\nstack traceback:\n\t/g/lua/Main.lua:7: in function 'Update'"));
        ScriptErrors.Report("Lua LateUpdate", new LuaException("/g/lua/Main.lua:9: second"));
        try
        {
            Assert.Equal("/g/lua/Main.lua:7", overlay.Shown?.Location);
            // Compares the text after the last ": ", so whatever stands before it in the message
            // is left unchecked.
            Assert.Equal("attempt to call a nil value", overlay.Shown?.Message.Split(": ")[^1]);
            Assert.StartsWith("stack traceback:", overlay.Shown?.Traceback);
            Assert.Equal(1, overlay.More);
        }
        finally { overlay.Dismiss(); }
        Assert.Null(overlay.Shown);
    }
}
