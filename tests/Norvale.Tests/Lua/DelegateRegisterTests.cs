/*
 * Checks the callbacks that DelegateRegister builds from Lua functions, both through its Create
 * methods and through the System.* constructors that scripts call. The constructor makes a world
 * and then a host for each test, and Dispose closes the host. Most checks fetch a typed delegate
 * with DoString, invoke it from C# and read the effect back from Lua globals.
 */
using Engine.Core;
using Engine.Lua;

namespace Norvale.Tests.Lua;

[Collection(WorldCollection.Name)]
public sealed class DelegateRegisterTests : IDisposable
{
    private readonly LuaHost _host;

    public DelegateRegisterTests()
    {
        _ = new World();
        _host = GameLua.CreateHost(null, []);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Absent_functions_share_one_do_nothing_callback_per_type()
    {
        var a = DelegateRegister.Create_System_Action_float(null!, null!, false);
        Assert.Same(a, DelegateRegister.Create_System_Action_float(null!, null!, true));
        Assert.NotSame((object)a, DelegateRegister.Create_System_Action_int(null!, null!, false));
        // A nil from a script ends in the same shared instance as a null from C#, whatever the
        // flag; calling it must simply not throw.
        Assert.Same(a, _host.State.DoString<Action<float>>("return System.Action_float(nil)"));
        a(1f);
    }

    [Fact]
    public void Callback_constructors_call_the_function_with_or_without_self()
    {
        var plain = _host.State.DoString<Func<int, int>>("return System.Func_int_int(function(x) return x * 2 + 0.9 end)");
        Assert.Equal(8, plain(4));   // 8.9 truncates toward zero
        // The second constructor argument becomes self, so the function receives t and then 2.5, a
        // value float and double both hold exactly.
        var withSelf = _host.State.DoString<Action<float>>("t = { v = 0 } return System.Action_float(function(self, x) self.v = x end, t)");
        withSelf(2.5f);
        Assert.Equal(2.5, _host.State.DoString<double>("return t.v"));
        // The enum reaches Lua as its integer, so concatenation yields the digits followed by "x".
        var log = _host.State.DoString<Action<LogLevel, string>>("return System.Action_LogLevel_string(function(l, m) seen = l .. m end)");
        log(LogLevel.Error, "x");
        Assert.Equal((int)LogLevel.Error + "x", _host.State.DoString<string>("return seen"));
        Assert.Equal(7.0, _host.State.DoString<double>("local twice = System.Func_int_int(function(x) return x * 2 end) return twice(3) + 1"));
        // Creating the callback succeeds; the Lua error surfaces as LuaException only when it is
        // invoked.
        var failing = _host.State.DoString<Action>("return System.Action(function() error('from lua') end)");
        Assert.Contains("from lua", Assert.Throws<LuaException>(failing).Message);
    }

    [Fact]
    public void Register_fills_the_factory_table_and_the_type_hooks()
    {
        // Nothing in this test registers anything, so the entries must exist once the constructor
        // has made the host.
        Assert.True(LuaDelegates.FactoryTable.ContainsKey(typeof(Predicate<int>)));
        Assert.NotNull(LuaDelegate<Comparison<object>>.Factory);
        Assert.NotNull(LuaDelegate<Comparison<object>>.Check);
        Assert.NotNull(LuaDelegate<Comparison<object>>.Push);
    }
}
