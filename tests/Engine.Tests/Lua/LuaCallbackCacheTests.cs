namespace Engine.Tests.Lua;

using Engine.Lua;

/// <summary>
/// A Lua function that crosses into the host again while the host holds its callback meets that callback, and
/// makes nothing; a callback whose function handle was released is never handed out again.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaCallbackCacheTests
{
    [Fact]
    public void The_same_function_crossing_twice_is_one_callback_that_still_reports_errors_with_traceback()
    {
        using var f = new LuaFixture();
        f.State.DoString("fail = function(x) error('boom ' .. x) end");
        var first = f.Eval<Action<string>>("return fail");
        var again = f.Eval<Action<string>>("return fail");
        Assert.Same(first, again);
        var e = Assert.Throws<LuaException>(() => again("x"));
        Assert.Contains("boom x", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void A_callback_whose_function_was_released_is_not_handed_out_again()
    {
        using var f = new LuaFixture();
        f.State.DoString("seen = 0; count = function(x) seen = seen + #x end");
        var stale = f.Eval<Action<string>>("return count");
        LuaState.FunctionOf(stale)!.Dispose();
        var fresh = f.Eval<Action<string>>("return count");
        Assert.NotSame(stale, fresh);
        fresh("abc");
        Assert.Equal(3.0, f.Eval<double>("return seen"));
        Assert.Throws<InvalidOperationException>(() => stale("abc"));
        Assert.Equal(3.0, f.Eval<double>("return seen"));
    }
}
