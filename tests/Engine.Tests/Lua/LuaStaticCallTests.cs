using System.Text.RegularExpressions;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// Static host methods without a mark: those the generator shows never reach Lua are called through the FFI
/// (a Lua function in the class table), the others stay Lua C functions, and both give the same results,
/// errors and tracebacks. Host code called through the FFI may not use the state.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaStaticCallTests
{
    private const string Calc = "local C = Engine.Tests.Lua.Calculator ";

    [Theory]
    [InlineData("Positive", "Lua")]
    [InlineData("Truncate", "Lua")]
    [InlineData("Optional", "Lua")]
    [InlineData("Spread", "Lua")]
    [InlineData("PositiveHooked", "C")]   // runs a callback
    [InlineData("RunHook", "C")]          // invokes a delegate
    [InlineData("Fail", "C")]             // takes a string
    public void Only_methods_shown_free_of_Lua_take_the_FFI_path(string method, string what)
    {
        using var f = new LuaFixture();
        Assert.Equal(what, f.Eval<string>($"return debug.getinfo(Engine.Tests.Lua.Calculator.{method}, 'S').what"));
    }

    [Theory]
    [InlineData("local v = C.Spread(Vector3.New(1, 2, 3), 2) return v.x .. ',' .. v.y .. ',' .. v.z .. ',' .. tostring(getmetatable(v) == Vector3)", "2,5,6,true")]
    [InlineData("local s = 0 for i = 1, 300 do s = s + C.Spread(Vector3.New(i, 0, 0), i % 3).y end return s", "300")]
    [InlineData("return C.Optional(1) .. ',' .. C.Optional(1, 2) .. ',' .. C.Truncate(-2.9)", "11,3,-2")]
    public void Results_match_the_host_method(string code, string expected)
    {
        using var f = new LuaFixture();
        Assert.Equal("Lua", f.Eval<string>("return debug.getinfo(Engine.Tests.Lua.Calculator.Spread, 'S').what"));
        Assert.Equal(expected, f.Eval<object>(Calc + code).ToString());
    }

    public static TheoryData<string, string> FailingCalls() => new()
    {
        { "local r = C.M(-1)\nreturn r", "must not be negative" },
        // Raised from the compiled trace of a hot loop.
        { "local s = 0\nfor i = 1, 300 do s = s + C.M(150 - i) end\nreturn s", "must not be negative" },
        // A tail call leaves no frame of the caller: the message has no line, as on the generic path.
        { "local function f(v) return C.M(v) end\nlocal r = f(-2)\nreturn r", "must not be negative" },
        { "return C.M('x')", "invalid arguments to method: Engine.Tests.Lua.Calculator.M" },
        { "return C.M()", "invalid arguments to method: Engine.Tests.Lua.Calculator.M" },
        { "return C.M(1, 2)", "invalid arguments to method: Engine.Tests.Lua.Calculator.M" },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void Errors_and_tracebacks_are_the_generic_paths(string code, string message)
    {
        using var f = new LuaFixture();
        LuaException Fail(string method) => Assert.Throws<LuaException>(() =>
            f.State.DoString(Calc + code.Replace("C.M", "C." + method), "calls"));
        Assert.Equal("Lua", f.Eval<string>("return debug.getinfo(Engine.Tests.Lua.Calculator.Positive, 'S').what"));
        var fast = Fail("Positive");
        var generic = Fail("PositiveHooked");
        Assert.Contains(message.Replace(".M", ".Positive"), fast.LuaMessage);
        // A C function without a name shows its address, which differs between the two.
        static string Same(string s) => Regex.Replace(s.Replace("PositiveHooked", "Positive"), "0x[0-9a-f]+", "0x…");
        Assert.Equal(Same(generic.LuaMessage), Same(fast.LuaMessage));
        Assert.Equal(Same(generic.LuaTraceback), Same(fast.LuaTraceback));
        Assert.StartsWith("stack traceback:", fast.LuaTraceback);
    }

    public static TheoryData<string> StateUses() => ["call", "get global", "set global", "table", "run code", "look up", "collect", "close"];

    [Theory]
    [MemberData(nameof(StateUses))]
    public void Host_code_called_through_the_FFI_may_not_use_the_state(string use)
    {
        using var f = new LuaFixture();
        var state = f.State;
        using var g = state.DoString<LuaFunction>("t = { a = 1 } x = 5 return function() end");
        using var t = state.GetTable("t")!;
        Calculator.Hook = use switch
        {
            "call" => () => g.Call(),
            "get global" => () => state.GetGlobal<double>("x"),
            "set global" => () => state.SetGlobal("x", 1.0),
            "table" => () => t.Get<double>("a"),
            "run code" => () => state.DoString("x = 1"),
            "look up" => () => state.GetFunction("print"),
            "collect" => () => state.Collect(),
            "close" => () => state.Close(),
            _ => throw new ArgumentOutOfRangeException(nameof(use)),
        };
        try
        {
            Assert.Equal("Lua", f.Eval<string>("return debug.getinfo(Engine.Tests.Lua.Calculator.HookedFast, 'S').what"));
            Assert.Contains("may not call into Lua", f.ErrorOf(Calc + "C.HookedFast(1)"));
            Assert.Contains("may not call into Lua", f.ErrorOf(Calc + "for i = 1, 300 do C.HookedFast(i) end"));
            // The same host code is fine from a Lua C function, and the state works on.
            Calculator.Hook = use == "close" ? null : Calculator.Hook;
            Assert.Equal(2, f.Eval<double>(Calc + "return C.PositiveHooked(2)"));
            Calculator.Hook = null;
            Assert.Equal(3, f.Eval<double>(Calc + "return C.HookedFast(3)"));
        }
        finally { Calculator.Hook = null; }
    }
}
