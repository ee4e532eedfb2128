/*
 * Checks how LuaManager and the static Util helpers reach a Lua state: with none set, with the one
 * given to SetLuaState, and after that state is closed. The constructor makes a facade with a
 * manager, and a separate host whose Lua functions note their arguments in the table calls. Tests
 * act through the manager or Util, then read that table straight from the host. The manager starts
 * without a state, so calls arrive only after SetLuaState.
 */
using Engine.Core;
using Engine.Lua;

namespace Norvale.Tests.Lua;

[Collection(WorldCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    private readonly MemoryLogSink _sink = new();
    private readonly LuaHost _host;
    private readonly LuaManager _manager;

    public LuaManagerTests()
    {
        Log.SetSinks(_sink);
        _ = new World();
        AppFacade.Create();
        _ = new SceneObject(ManagerName.Game);
        _manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _host = GameLua.CreateHost(null, []);
        // Rec.f records its argument count and the arguments as text, so f(1, 'x', true) leaves
        // "3:1,x,true"; Top records only the count.
        _host.State.DoString("""
            calls = {}
            Rec = {}
            function Rec.f(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end calls[#calls + 1] = #t .. ':' .. table.concat(t, ',') return 1, 2 end
            function Top(...) calls[#calls + 1] = 'top' .. select('#', ...) end
            """);
        // Drops what the setup logged, so that an empty sink speaks for the test's own calls
        // alone.
        _sink.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        AppFacade.Create();
        Log.SetSinks(new ConsoleLogSink());
    }

    private string Calls => _host.State.DoString<string>("return table.concat(calls, ';')");

    [Fact]
    public void Without_a_state_every_operation_does_nothing_and_logs_nothing()
    {
        _manager.CallFunction("Rec.f", 1);
        _manager.CallLuaFunction("Rec.f|x");
        _manager.DoString("calls[1] = 'ran'");
        _manager.DoFile("nothing.lua");
        _manager.LuaGC();
        Assert.Null(_manager.GetFunction("Rec.f"));
        // The chunk would return 5; the default 0 shows it was not run.
        Assert.Equal(0, _manager.DoString<int>("return 5"));
        Util.CallMethod("Rec", "f");
        Assert.Equal(0, Util.GetLuaObjectCount());
        Assert.Equal("", Calls);
        Assert.Empty(_sink.Lines);

        // No Lua manager is added to this new facade, so Util now finds no manager, where before
        // it found one without a state.
        AppFacade.Create();
        Util.CallMethod("Rec", "f");
        Util.DoLuaString("calls[1] = 'ran'");
        Util.ClearMemory();
        Assert.Null(Util.GetMethod("Rec", "f"));
        Assert.Equal("", Calls);
    }

    /// <summary>
    /// The name ends at the first bar and the one argument at the second: "Rec.f|a|b" passes only
    /// a. A trailing bar passes an empty string, while no bar passes no argument.
    /// </summary>
    [Theory]
    [InlineData("Rec.f|a", "1:a")]
    [InlineData("Rec.f|", "1:")]
    [InlineData("Rec.f|a|b", "1:a")]
    [InlineData("Top", "top0")]
    [InlineData("", "")]
    public void CallLuaFunction_splits_the_message(string msg, string expected)
    {
        _manager.SetLuaState(_host.State);
        _manager.CallLuaFunction(msg);
        Assert.Equal(expected, Calls);
    }

    [Fact]
    public void Missing_names_are_logged_and_nothing_is_called()
    {
        _manager.SetLuaState(_host.State);
        _manager.CallLuaFunction("|x");
        Util.CallMethod("NoModule", "f", 1);
        Assert.True(_sink.Contains("NoModule.f", LogLevel.Error));
        Assert.Equal("", Calls);
    }

    [Fact]
    public void Util_reaches_the_state_through_the_facade()
    {
        _manager.SetLuaState(_host.State);
        Util.CallMethod("Rec", "f", 1, "x", true);
        Util.CallLuaFunction("Top");
        Assert.Equal("3:1,x,true;top0", Calls);
        Util.DoLuaString("calls = { 'reset' }");
        Assert.Equal("reset", Calls);
        // Released at the end of the method, after the host is disposed below, so releasing it
        // late must not throw.
        using var f = Util.GetMethod("Rec", "f");
        Assert.False(LuaRef.IsAbsent(f));
        Assert.Equal(7, _manager.DoString<int>("return 7"));
        var e = Assert.Throws<LuaException>(() => _manager.DoString("error('inside')"));
        Assert.Contains(LuaManager.ChunkName, e.Message);

        _host.State.SetGlobal("keep", new SceneObject("kept"));
        Assert.True(Util.GetLuaObjectCount() > 0);
        Util.ClearMemory();

        // Dispose runs on this host again after the test, so closing it twice has to be harmless.
        _host.Dispose();
        Util.CallMethod("Rec", "f");   // a closed state counts as none
        Assert.Equal(0, Util.GetLuaObjectCount());
    }
}
