/*
 * Covers the life of a LuaState: how it is set up, how it finds scripts, how errors cross to the
 * host, and what its handles do after the state is closed. Most tests use LuaFixture; the script
 * lookup builds its own LuaHost on temporary folders, and the closed-state theory uses a bare
 * LuaState. Two rules meet here: calling a handle of a closed state quietly gives default values,
 * while running code on the closed state itself throws.
 */
using Engine.Core;
using Engine.Lua;

namespace Engine.Tests.Lua;

[Collection(WorldCollection.Name)]
public class LuaStateTests
{
    [Fact]
    public void Libraries_paths_and_print_are_set_up_for_the_game()
    {
        // Lua's package library reads these variables when it is opened, so they must be set
        // before the fixture creates the state. They belong to the whole process, hence the reset
        // in finally.
        Environment.SetEnvironmentVariable("LUA_PATH", "/nowhere/?.lua");
        Environment.SetEnvironmentVariable("LUA_CPATH", "/nowhere/?.so");
        try
        {
            using var f = new LuaFixture();
            Assert.DoesNotContain("/nowhere", f.Eval<string>("return package.path .. package.cpath"));
            Assert.Equal("[1,2]", f.Eval<string>("return require('cjson').encode({1, 2})"));
            // The safe variant returns nil and a message for broken JSON instead of raising; the
            // parentheses keep only the first value.
            Assert.Null(f.Eval<object?>("return (require('cjson.safe').decode('[1'))"));
            Assert.Equal(3.0, f.Eval<double>("local l = require('lpeg') return l.match(l.P'ab' * l.C(l.P'c'), 'abc') == 'c' and 3 or 0"));
            Assert.Equal("table", f.Eval<string>("return type(require('socket.core')) .. ''"));
            Assert.Equal("table", f.Eval<string>("return type(require('mime.core'))"));
            Assert.StartsWith("LuaJIT 2.1", f.Eval<string>("return jit.version"));
            Assert.False(f.Eval<bool>("return (pcall(require, 'ffi'))"));

            f.State.DoString("print('a', 1, nil, true)");
            Assert.True(f.Sink.Contains("a\t1\tnil\ttrue", LogLevel.Info));
        }
        finally
        {
            Environment.SetEnvironmentVariable("LUA_PATH", null);
            Environment.SetEnvironmentVariable("LUA_CPATH", null);
        }
    }

    [Fact]
    public void Data_folder_copy_of_a_script_wins_over_the_packaged_one()
    {
        var root = Directory.CreateTempSubdirectory("nvlua").FullName;
        try
        {
            var packaged = Directory.CreateDirectory(Path.Combine(root, "pkg", "Game")).FullName;
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(Path.Combine(data, "lua", "Game"));
            // Mod exists in both trees and Only just in the packaged one, so the two require calls
            // show the override and the fallback.
            File.WriteAllText(Path.Combine(packaged, "Mod.lua"), "return 'packaged'");
            File.WriteAllText(Path.Combine(packaged, "Only.lua"), "return 'only packaged'");
            File.WriteAllText(Path.Combine(data, "lua", "Game", "Mod.lua"), "return 'patched'");
            // Records how many arguments the chunk received, followed by the first one: DoFile
            // with "x" gives "1x".
            File.WriteAllText(Path.Combine(packaged, "Main.lua"), "result = select('#', ...) .. (...)");
            var options = new LuaHostOptions { DataDir = data };
            options.ScriptDirs.Add(Path.Combine(root, "pkg"));
            options.Binders.Add(new TestBinder());
            // Disposed when the try block ends, before finally deletes the folders.
            using var host = new LuaHost(options);
            Assert.Equal("patched", host.State.DoString<string>("return require 'Game.Mod'"));
            Assert.Equal("only packaged", host.State.DoString<string>("return require 'Game.Only'"));
            host.State.DoFile("Game/Main.lua", "x");
            Assert.Equal("1x", host.State.GetGlobal<string>("result"));
            var e = Assert.Throws<LuaException>(() => host.State.DoString("require 'Game.Missing'"));
            Assert.Contains("no file", e.Message);
            Assert.Throws<FileNotFoundException>(() => host.State.DoFile("../escape.lua"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Lua_errors_reach_the_host_with_message_and_traceback()
    {
        using var f = new LuaFixture();
        // The height of the native stack is compared again at the end: a runtime error, a syntax
        // error and a failed lookup must each leave nothing behind, or repeated errors would fill
        // the stack.
        int top = LuaNative.lua_gettop(f.State.Handle);
        f.State.DoString("function boom() error('bad thing') end");
        var boom = f.State.GetFunction("boom")!;
        var e = Assert.Throws<LuaException>(() => boom.Call());
        Assert.Contains("bad thing", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains(LuaState.DefaultChunkName + ":1", e.LuaTraceback);

        var syntax = Assert.Throws<LuaException>(() => f.State.DoString("x = = 1", "chunk-x"));
        Assert.Contains("chunk-x", syntax.Message);

        // A missing function is no exception: the caller gets null and the log names the path that
        // was looked up.
        Assert.Null(f.State.GetFunction("No.Such.func"));
        Assert.True(f.Sink.Contains("No.Such.func", LogLevel.Error));
        Assert.Equal(top, LuaNative.lua_gettop(f.State.Handle));
    }

    [Fact]
    public void Handles_follow_the_absence_rule()
    {
        // Declared outside the using block so that the handles can be examined after the state has
        // closed.
        LuaFunction fn;
        LuaTable table;
        using (var f = new LuaFixture())
        {
            f.State.DoString("T = { n = 3 } function Add(self, a, b) return self.n + a + b end");
            fn = f.State.GetFunction("Add")!;
            table = f.State.GetTable("T")!;
            Assert.False(LuaRef.IsAbsent(fn));
            Assert.Equal(10, fn.Invoke<LuaTable, int, double, int>(table, 3, 4.9));   // 10.9 truncates to 10
            // Conversion to int cuts toward zero; rounding down would give -3.
            Assert.Equal(-2, f.Eval<int>("return -2.7"));
            table.Set("n", 5);
            Assert.Equal(5, table.Get<int>("n"));
            fn.CallSelf(table, 1, 2);

            // A second lookup refers to the same Lua function. Once disposed by hand, a handle is
            // absent and calling it throws, unlike a handle whose state was closed.
            var other = f.State.GetFunction("Add")!;
            Assert.True(other.RefersToSame(fn));
            other.Dispose();
            Assert.True(LuaRef.IsAbsent(other));
            Assert.Throws<InvalidOperationException>(() => other.Call());
        }
        Assert.True(LuaRef.IsAbsent(fn));
        Assert.True(LuaRef.IsAbsent(table));
        Assert.True(LuaRef.IsAbsent(null));
        fn.Dispose(); // releasing after close is harmless
    }

    // The host may outlive a state (the scripts restart on a new one): the old state's handles then do
    // nothing when called, and running code on the closed state is a clear error, not a crash.
    [Fact]
    public void Handles_of_a_closed_state_do_nothing_when_called()
    {
        LuaFunction fn;
        LuaTable table;
        using (var f = new LuaFixture())
        {
            f.State.DoString("T = { n = 3 } function Add(self, a, b) self.n = self.n + a + b return self.n end");
            fn = f.State.GetFunction("Add")!;
            table = f.State.GetTable("T")!;
        }
        // Each form of call returns the default of its result type: 0 for numbers, null for a
        // string, an empty list for CallDynamic. On the open state, Add would have returned 6 for
        // the arguments 1 and 2.
        fn.CallSelf(table, 1, 2);
        Assert.Equal(0, fn.InvokeSelf<int>(table));
        Assert.Equal(0, fn.Invoke<LuaTable, int, double, int>(table, 3, 4));
        Assert.Equal(0.0, fn.Invoke<double, double, double>(1, 2));
        Assert.Null(fn.Invoke<string>());
        Assert.Empty(fn.CallDynamic(table, 1, 2));
        fn.Call<int, int>(1, 2);
    }

    /// <summary>
    /// Each row pairs a name, used to label the case, with one way of using the state. The action
    /// receives the state as a parameter because the test creates and closes it first.
    /// </summary>
    public static TheoryData<string, Action<LuaState>> ClosedStateUses => new()
    {
        { "DoString", s => s.DoString("x = 1") },
        { "DoString<T>", s => s.DoString<int>("return 1") },
        { "DoFile", s => s.DoFile("main.lua") },
        { "GetFunction", s => s.GetFunction("print") },
        { "SetGlobal", s => s.SetGlobal("x", 1) },
    };

    [Theory]
    [MemberData(nameof(ClosedStateUses))]
    public void Running_code_on_a_closed_state_is_a_clear_error(string use, Action<LuaState> run)
    {
        var state = new LuaState();
        state.Close();
        var e = Assert.Throws<ObjectDisposedException>(() => run(state));
        Assert.Contains("closed", e.Message, StringComparison.Ordinal);
        Assert.True(state.IsClosed, use);
    }
}
