/*
 * Feeds the state scripts that recurse without end, raise odd error values, tamper with
 * metatables, load bytecode or fail in finalizers, and checks that the host gets an ordinary error
 * and a working state. Most scripts run under a protected call inside Lua, so the error comes back
 * as a string to compare. Tests that go on to evaluate 1 + 2 do so on the same state, because a
 * damaged stack may only show at the next call.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Scripts that try to take the host down must end in a Lua error, never a crash.</summary>
[Collection(WorldCollection.Name)]
public class LuaHostileScriptTests
{
    [Theory]
    [InlineData("local function f(n) return C.Reenter(f, n + 1) end f(0)", "host call depth limit exceeded")]
    [InlineData("local function f() return 1 + f() end f()", "stack overflow")]
    [InlineData("error(nil)", "nil")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("C.Apply(function() coroutine.yield() end, 1)", "attempt to yield across")]
    [InlineData("C.New():Add(string.rep('x', 50 * 1024 * 1024))", "")]
    [InlineData("debug.setmetatable(C.New(), { __gc = function() error('x') end })", "cannot change the metatable of a userdata")]
    [InlineData("getmetatable(io.stdout).__gc = nil", "attempt to index")]
    [InlineData("assert(loadstring(string.dump(function() end)))", "wrong mode")]
    [InlineData("assert(load(string.dump(function() end), 'x', 'b'))", "wrong mode")]
    public void Hostile_scripts_end_in_lua_errors(string code, string expected)
    {
        using var f = new LuaFixture();
        // The code runs in a coroutine, where a yield is normally allowed, so the yield row fails
        // because of the host call in between and not for lack of a coroutine. The tostring call
        // turns any error value into text: error(nil) arrives as "nil", and a table with
        // __tostring as "custom".
        var message = f.State.DoString<string?>($"""
            local C = Engine.Tests.Lua.Calculator
            local co = coroutine.create(function() {code} end)
            local ok, e = coroutine.resume(co)
            if ok then return "" end
            return tostring(e)
            """);
        Assert.NotNull(message);
        Assert.Contains(expected, message);
        // the state still works afterwards
        Assert.Equal(3, f.Eval<int>("return 1 + 2"));
    }

    [Fact]
    public void A_state_cannot_be_closed_from_inside_its_own_call()
    {
        using var f = new LuaFixture();
        // Close runs while the script that called RunHook is still on the Lua stack. Its exception
        // passes through Lua and reaches the host as a LuaException, and the state must stay open.
        Calculator.Hook = () => f.State.Close();
        try
        {
            var e = Assert.Throws<LuaException>(() => f.State.DoString("Engine.Tests.Lua.Calculator.RunHook()"));
            Assert.Contains("cannot be closed while Lua code is running", e.Message);
            Assert.False(f.State.IsClosed);
        }
        finally { Calculator.Hook = null; }
    }

    [Fact]
    public void The_debug_library_cannot_reach_the_accessors_internals()
    {
        using var f = new LuaFixture();
        var go = new Engine.Core.SceneObject("doomed");
        f.State.SetGlobal("tr", go.Transform);
        // Destroyed only after the global is set, so the script still holds the Transform and both
        // its getter and its setter raise an error.
        Engine.Core.EngineObject.DestroyImmediate(go);
        // xpcall calls scan before the stack unwinds, so the frames of the failing accessor can
        // still be inspected. The read and the write are scanned separately, and one cdata value
        // or internal table within reach changes the result from "nothing".
        var found = f.State.DoString<string>("""
            local found = "nothing"
            local function scan()
              for level = 1, 12 do
                local info = debug.getinfo(level, "f")
                if info and info.func then
                  for i = 1, 30 do
                    local _, v = debug.getupvalue(info.func, i)
                    if type(v) == "cdata" or (type(v) == "table" and rawget(v, "cast")) then found = "upvalue" end
                    local _, l = debug.getlocal(level, i)
                    if type(l) == "cdata" or (type(l) == "table" and type(rawget(l, "fn")) == "cdata") then found = "local" end
                  end
                end
              end
            end
            xpcall(function() local p = tr.Position end, scan)
            xpcall(function() tr.Position = Vector3.New(1, 2, 3) end, scan)
            if debug.getregistry then found = "registry" end
            return found
            """);
        Assert.Equal("nothing", found);
        Assert.Contains("attempt to index Position on a destroyed Engine.Core.Transform", f.ErrorOf("local p = tr.Position"));
    }

    [Fact]
    public void Errors_inside_finalizers_do_not_crash_the_host()
    {
        using var f = new LuaFixture();
        // Finalizers may run inside any allocation, host pushes included: none of them may raise there.
        f.State.DoString("""
            failures = 0
            for i = 1, 200 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() failures = failures + 1 error('gc failure ' .. i) end
            end
            for i = 1, 2000 do local s = Engine.Tests.Lua.Calculator.Words('a b c d e f g h') end
            """);
        // Full collections finalize the proxies that the loop left behind. Each finalizer counts
        // before it raises, so exactly 200 means that none was skipped or run twice, and the
        // errors end up in the log.
        f.State.Collect();
        f.State.Collect();
        Assert.Equal(200, f.State.GetGlobal<int>("failures"));
        Assert.True(f.Sink.Contains("gc failure 1", Engine.Core.LogLevel.Error));
        Assert.Equal(3, f.Eval<int>("return 1 + 2"));
    }
}
