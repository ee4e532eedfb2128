/*
 * Covers calls from C# into Lua functions: InvokeEach over flat spans of doubles, the generic
 * InvokeEach and CallEach, and single Invoke calls. Each test builds its own LuaFixture, gets a
 * LuaFunction from a script chunk, then compares results, errors and the globals the script left
 * behind. Several tests read lua_gettop before and after, since a call that leaves values on the
 * Lua stack shifts it for whatever runs next. Calculator.Hook is static and outlives a fixture, so
 * the tests that set it clear it in a finally block.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Host → Lua calls made many at a time, and the scalar fast path of single calls.</summary>
[Collection(WorldCollection.Name)]
public sealed class LuaBatchCallTests
{
    /// <summary>
    /// The span lengths divided by the call count give the shape of one call. In the first row 6
    /// arguments / 3 calls = 2 each, so the calls are 1*2, 3*4 and 5*6. In the second, 4 results /
    /// 2 calls = 2 each, stored call by call: 1, -1, 2, -2. The third passes no arguments, and its
    /// global n shows that the calls run in order in one state.
    /// </summary>
    [Theory]
    // calls, arguments, the function, the results expected
    [InlineData(3, new double[] { 1, 2, 3, 4, 5, 6 }, "function(a, b) return a * b end", new double[] { 2, 12, 30 })]
    [InlineData(2, new double[] { 1, 2 }, "function(a) return a, -a end", new double[] { 1, -1, 2, -2 })]
    [InlineData(4, new double[0], "function() n = (n or 0) + 1 return n end", new double[] { 1, 2, 3, 4 })]
    [InlineData(2, new double[] { 7, 8, 9, 1, 2, 3 }, "function(a, b, c) return a + b + c end", new double[] { 24, 6 })]
    public void InvokeEach_runs_one_call_per_group_and_keeps_each_result(int calls, double[] args, string fn, double[] expected)
    {
        using var f = new LuaFixture();
        using var g = f.State.DoString<LuaFunction>("return " + fn);
        int top = LuaNative.lua_gettop(f.State.Handle);
        var results = new double[expected.Length];
        g.InvokeEach(calls, args, results);
        Assert.Equal(expected, results);
        Assert.Equal(top, LuaNative.lua_gettop(f.State.Handle));
    }

    [Fact]
    public void InvokeEach_without_results_runs_every_call()
    {
        using var f = new LuaFixture();
        using var g = f.State.DoString<LuaFunction>("sum = 0 return function(a) sum = sum + a end");
        // An empty result span means no results per call, so only the global can show that the
        // calls ran: 1 + 2 + 3 + 4 = 10.
        g.InvokeEach(4, [1, 2, 3, 4], []);
        Assert.Equal(10, f.Eval<double>("return sum"));
    }

    /// <summary>
    /// The numbers are span lengths, not values: 4 arguments over 3 calls leave 1 over, as do 3
    /// results over 2 calls. With zero calls there is nothing to divide by, so a single argument is
    /// already refused.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3, "4 arguments do not split evenly into 3 calls")]
    [InlineData(2, 2, 3, "3 results do not split evenly into 2 calls")]
    [InlineData(0, 1, 0, "no calls, but 1 arguments and 0 results given")]
    public void InvokeEach_refuses_spans_that_do_not_fit_the_calls(int calls, int args, int results, string message)
    {
        using var f = new LuaFixture();
        using var g = f.State.DoString<LuaFunction>("return function() return 1 end");
        var e = Assert.Throws<ArgumentException>(() => g.InvokeEach(calls, new double[args], new double[results]));
        Assert.StartsWith(message, e.Message);
        // Assert.Throws wants the exact type, so a negative count must raise
        // ArgumentOutOfRangeException itself, not the plain ArgumentException of the uneven spans.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.InvokeEach(-1, [], []));
    }

    [Fact]
    public void A_failing_call_stops_the_batch_with_its_traceback_after_the_earlier_results()
    {
        using var f = new LuaFixture();
        // The error sits on the fourth line of a chunk named "batch", which is where the "batch:4"
        // expected in the traceback comes from.
        using var g = f.State.DoString<LuaFunction>(
            "seen = 0\nreturn function(a)\n seen = seen + 1\n if a == 3 then error('third went wrong') end\n return a * 10\nend", "batch");
        int top = LuaNative.lua_gettop(f.State.Handle);
        var results = new double[5];
        var e = Assert.Throws<LuaException>(() => g.InvokeEach(5, [1, 2, 3, 4, 5], results));
        Assert.Contains("third went wrong", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("batch:4", e.LuaTraceback);
        // Calls 1 and 2 have stored 10 and 20 before call 3 fails; the other slots keep the zeros
        // of the new array. A count of 3 in seen shows that calls 4 and 5 never started.
        Assert.Equal(new double[] { 10, 20, 0, 0, 0 }, results);
        Assert.Equal(3, f.Eval<double>("return seen"));
        Assert.Equal(top, LuaNative.lua_gettop(f.State.Handle));

        var notNumber = Assert.Throws<LuaException>(() =>
            f.State.DoString<LuaFunction>("return function(a) if a > 1 then return 'x' end return a end").InvokeEach(3, [1, 2, 3], new double[3]));
        // Call 1 returns the number 1 and call 2 returns 'x' because 2 > 1, so both result and
        // call are counted from one in the message.
        Assert.Equal("number expected as result 1 of call 2, got string", notNumber.LuaMessage);
        Assert.Equal(top, LuaNative.lua_gettop(f.State.Handle));
    }

    [Fact]
    public void Batched_calls_nest_inside_calls_from_Lua_and_keep_the_depth_limit()
    {
        using var f = new LuaFixture();
        Calculator.Hook = null;
        using var inner = f.State.DoString<LuaFunction>("return function(a) return a + 1 end");
        double[] nested = new double[2];
        // The batch starts inside a host call that Lua itself made, so it has to work above the
        // stack frames already in use.
        Calculator.Hook = () => inner.InvokeEach(2, [10, 20], nested);
        try
        {
            f.State.DoString("Engine.Tests.Lua.Calculator.RunHook()");
            Assert.Equal(new double[] { 11, 21 }, nested);

            // A batch inside a Lua -> host -> Lua chain counts as one more level.
            using var deep = f.State.DoString<LuaFunction>(
                "local C = Engine.Tests.Lua.Calculator\nlocal self\nself = function(n) return C.Reenter(self, n + 1) end\nreturn self");
            // The script has no end condition: self calls Reenter, which invokes self with n + 1,
            // so only the depth limit can end the chain.
            var e = Assert.Throws<LuaException>(() => deep.InvokeEach(1, [0], new double[1]));
            Assert.Contains("host call depth limit exceeded", e.Message);
        }
        finally { Calculator.Hook = null; }
    }

    [Fact]
    public void A_script_that_gets_hold_of_the_batch_driver_reaches_no_memory_of_its_own_choosing()
    {
        using var f = new LuaFixture();
        // Level 2 is the caller of the running function, here whatever drives the batch. The
        // script keeps it in a global for use after the batch, and hidden is true only if neither
        // a first upvalue nor a first local can be read from it.
        using var g = f.State.DoString<LuaFunction>(
            "calls = 0\nreturn function(a)\n calls = calls + 1\n" +
            " if not driver then driver = debug.getinfo(2, 'f').func\n" +
            "  hidden = (debug.getupvalue(driver, 1)) == nil and (debug.getlocal(2, 1)) == nil end\n" +
            " return a * 2\nend");
        var results = new double[3];
        g.InvokeEach(3, [1, 2, 3], results);
        Assert.Equal(new double[] { 2, 4, 6 }, results);
        Assert.True(f.Eval<bool>("return hidden"));
        // After the batch the driver has nothing to work on, whatever it is given.
        f.State.DoString("driver(function() return 1 end) driver(function() return 1 end, 1000000, 0, 12345)");
        // A count still at 3 shows that the late driver calls did not run g again, and the
        // unchanged array that they wrote no results.
        Assert.Equal(3, f.Eval<double>("return calls"));
        Assert.Equal(new double[] { 2, 4, 6 }, results);
    }

    [Fact]
    public void CallEach_and_InvokeEach_pass_any_values_and_report_errors_with_traceback()
    {
        using var f = new LuaFixture();
        using var len = f.State.DoString<LuaFunction>("return function(s) return #s end");
        var sizes = new int[3];
        len.InvokeEach<string, int>(["a", "bcd", ""], sizes);
        Assert.Equal(new[] { 1, 3, 0 }, sizes);
        // The generic form takes one value per call, so both spans must have the same length.
        Assert.Throws<ArgumentException>(() => len.InvokeEach<string, int>(["a"], new int[2]));

        using var add = f.State.DoString<LuaFunction>("got = {} return function(s) got[#got + 1] = s if s == 'stop' then error('stopped here') end end", "each");
        int top = LuaNative.lua_gettop(f.State.Handle);
        var e = Assert.Throws<LuaException>(() => add.CallEach<string>(["x", "stop", "never"]));
        Assert.Contains("stopped here", e.LuaMessage);
        Assert.Contains("each:1", e.LuaTraceback);
        // The script records each value before it checks for 'stop', so 'stop' is listed although
        // its call failed, while 'never' is missing because the batch ended there.
        Assert.Equal("x,stop", f.Eval<string>("return table.concat(got, ',')"));
        Assert.Equal(top, LuaNative.lua_gettop(f.State.Handle));
    }

    [Fact]
    public void Batched_and_scalar_calls_do_nothing_once_the_state_has_closed()
    {
        // There is no using here because the state must close midway, while g is still held.
        var f = new LuaFixture();
        var g = f.State.DoString<LuaFunction>("return function(a) return a end");
        var h = f.State.DoString<LuaFunction>("return function(a) return a end");
        h.Dispose();
        // A disposed handle throws while its state is open; g below, not disposed but with its
        // state closed, is quietly ignored instead.
        Assert.Throws<InvalidOperationException>(() => h.InvokeEach(1, [1], new double[1]));
        Assert.Throws<InvalidOperationException>(() => h.Invoke<double, double>(1));
        f.Dispose();

        // Filled with -1 so that even a written zero would show.
        var results = new double[] { -1, -1 };
        g.InvokeEach(2, [1, 2], results);
        Assert.Equal(new double[] { -1, -1 }, results);
        g.CallEach<string>(["a"]);
        g.InvokeEach<double, double>([1.0], results.AsSpan(0, 1));
        Assert.Equal(0, g.Invoke<double, double>(5));
        g.Call(1.0, 2.0);
    }

    [Fact]
    public void Scalar_calls_keep_errors_results_and_nesting()
    {
        using var f = new LuaFixture();
        using var g = f.State.DoString<LuaFunction>("return function(a, b) if a < 0 then error('negative') end return a - b end", "scalar");
        int top = LuaNative.lua_gettop(f.State.Handle);
        Assert.Equal(3, g.Invoke<double, double, double>(5, 2));
        Assert.Equal(2, g.Invoke<int, float, int>(5, 2.5f));
        var e = Assert.Throws<LuaException>(() => g.Invoke<double, double, double>(-1, 0));
        Assert.Contains("negative", e.LuaMessage);
        Assert.Contains("scalar:1", e.LuaTraceback);
        Assert.Equal(top, LuaNative.lua_gettop(f.State.Handle));

        using var s = f.State.DoString<LuaFunction>("return function(a) return tostring(a) end");
        // The script returns the string '1', which Lua could convert to a number; the call refuses
        // it all the same.
        Assert.Equal("number expected as the result, got string", Assert.Throws<LuaException>(() => s.Invoke<double, double>(1)).LuaMessage);

        // From inside a Lua -> host call the handler is not at its fixed slot; errors still carry the traceback.
        Calculator.Hook = () => g.Invoke<double, double, double>(-1, 0);
        try
        {
            var nested = f.ErrorOf("Engine.Tests.Lua.Calculator.RunHook()");
            Assert.Contains("negative", nested);
            Assert.Contains("stack traceback:", nested);
        }
        finally { Calculator.Hook = null; }
        Assert.Equal(top, LuaNative.lua_gettop(f.State.Handle));
    }
}
