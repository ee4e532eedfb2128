/*
 * Runs scripts against a Mover component and a Transform, and compares results, errors and host
 * allocations with those of the host methods or the generic call path. Make builds a fresh state
 * for each test and publishes the component as the Lua global m, so the scripts call it as
 * m:Method(...). Where the kind of function matters, debug.getinfo tells it: 'Lua' is the fast
 * wrapper, 'C' the generic function. Calculator.Hook is static and outlives a test, so the test
 * that sets it also clears it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>[LuaFast] methods: called through the FFI from the script's trace, with the generic path's results and errors.</summary>
[Collection(WorldCollection.Name)]
public sealed class LuaFastMethodTests
{
    /// <summary>
    /// The fixture is made first because its constructor creates the World and the state that the
    /// object and the global m go into. It is returned undisposed: the caller owns it.
    /// </summary>
    private static (LuaFixture F, Mover M) Make()
    {
        var f = new LuaFixture();
        var go = new SceneObject("mover");
        var m = go.AddComponent<Mover>();
        f.State.SetGlobal("m", m);
        return (f, m);
    }

    [Fact]
    public void Methods_with_fast_signatures_are_Lua_functions_in_the_class_table()
    {
        var (f, _) = Make();
        // A variable from a deconstruction cannot be declared with using, so a second name for the
        // same fixture closes the state when the test ends.
        using var _f = f;
        Assert.Equal("Lua", f.Eval<string>("return debug.getinfo(Engine.Tests.Lua.Mover.Scale, 'S').what"));
        // Not every marked member qualifies: a string result keeps the generic C function.
        Assert.Equal("C", f.Eval<string>("return debug.getinfo(Engine.Tests.Lua.Mover.Label, 'S').what"));
        Assert.Equal("not fast 3", f.Eval<string>("return m:Label(3)"));
        Assert.Equal("C", f.Eval<string>("return debug.getinfo(Engine.Tests.Lua.Mover.Pick, 'S').what"));
        Assert.Equal("vector,object", f.Eval<string>("return m:Pick(Vector3.New(1, 2, 3)) .. ',' .. m:Pick('x')"));
        // The accessors' internals stay out of the debug library's reach.
        Assert.Null(f.Eval<string?>("return (debug.getupvalue(Engine.Tests.Lua.Mover.Scale, 1))"));
    }

    /// <summary>
    /// Fractions passed to an integer parameter are cut toward zero: Index doubles its argument, so
    /// 2.9 becomes 2 and gives 4, -3.5 becomes -3 and gives -6, and the sum is -2; rounding down
    /// would give -4. The Scale row also checks the metatable, since a result without it would have
    /// the right fields but no Vector3 methods. The last row repeats the call 300 times to get past
    /// the interpreter.
    /// </summary>
    [Theory]
    [InlineData("local v = m:Scale(Vector3.New(1, 2, 3), 2) return v.x .. ',' .. v.y .. ',' .. v.z .. ',' .. tostring(getmetatable(v) == Vector3)", "2,4,6,true")]
    [InlineData("return m:Index(2.9) + m:Index(-3.5)", "-2")]
    [InlineData("return tostring(m:Above(Vector2.New(0, 5), 4)) .. tostring(m:Above(Vector2.New(0, 5), 6))", "truefalse")]
    [InlineData("local c = m:Dim(Color.New(1, 0.5, 0.25)) return c.r .. ',' .. c.g .. ',' .. c.b .. ',' .. c.a", "0.5,0.25,0.125,1")]
    [InlineData("local q = m:Turn(Quaternion.New(1, 2, 3, 4), Vector4.New(1, 1, 1, 1)) return q.x .. q.y .. q.z .. q.w", "2345")]
    [InlineData("return m:Aim(Vector3.New(7, 0, 0)) .. ',' .. m:Aim(m)", "7,-1")]
    [InlineData("return Engine.Tests.Lua.Mover.Twice(Vector3.New(1, 2, 3))", "12")]
    [InlineData("local t = {} for i = 1, 300 do t[i] = m:Index(i) end return t[300]", "600")]
    public void Results_match_the_host_method(string code, string expected)
    {
        var (f, _) = Make();
        using var _f = f;
        Assert.Equal(expected, f.Eval<object>(code).ToString());
    }

    [Fact]
    public void Optional_parameters_and_every_call_in_a_hot_loop_reach_the_host()
    {
        var (f, m) = Make();
        using var _f = f;
        // The loop adds 500 to x, the call with true adds 2, and the plain table adds 1 to y,
        // which gives (502, 1, 0) after 500 + 1 + 1 = 502 calls. A call lost or doubled when the
        // loop is compiled would show in both numbers.
        f.State.DoString("local d = Vector3.New(1, 0, 0) for i = 1, 500 do m:Shift(d) end m:Shift(d, true) m:Shift({ x = 0, y = 1, z = 0 })");
        Assert.Equal(new Vector3(502, 1, 0), m.Moved);
        Assert.Equal(502, m.Calls);
    }

    [Theory]
    // Wrong argument values take the generic path and get its messages.
    [InlineData("m:Scale(Vector3.New(1, 2, 3))", "invalid arguments to method: Engine.Tests.Lua.Mover.Scale")]
    [InlineData("m:Scale(1, 2)", "invalid arguments to method: Engine.Tests.Lua.Mover.Scale")]
    [InlineData("m:Scale({ x = 1, y = 2 }, 2)", "invalid arguments to method: Engine.Tests.Lua.Mover.Scale")]
    [InlineData("m:Scale(Vector3.New(1, 2, 3), 2, 3)", "invalid arguments to method: Engine.Tests.Lua.Mover.Scale")]
    [InlineData("m:Index(0/0)", "NaN")]
    [InlineData("m:Index(1e20)", "bad argument #2")]
    [InlineData("Engine.Tests.Lua.Mover.Scale(nil, Vector3.New(1, 2, 3), 2)", "invalid arguments to method: Engine.Tests.Lua.Mover.Scale")]
    [InlineData("Engine.Tests.Lua.Mover.Scale(Engine.Core.SceneObject.New('x'), Vector3.New(1, 2, 3), 2)", "Scale")]
    // A host exception is a Lua error at the script's line.
    [InlineData("m:Fail(3)", "mover failed at 3")]
    public void Errors_match_the_generic_path(string code, string message)
    {
        var (f, _) = Make();
        using var _f = f;
        var e = f.ErrorOf(code);
        Assert.NotNull(e);
        Assert.Contains(message, e);
    }

    [Fact]
    public void A_host_error_names_the_script_line_and_a_destroyed_object_names_its_type()
    {
        var (f, m) = Make();
        using var _f = f;
        // The failing call stands on the second line of the chunk, so the expected prefix is the
        // chunk name followed by 2.
        var e = Assert.Throws<LuaException>(() => f.State.DoString("local x = 1\nm:Fail(2)", "fastline"));
        Assert.Contains("fastline:2: mover failed at 2", e.LuaMessage);

        f.State.DoString("for i = 1, 100 do m:Index(i) end");
        EngineObject.DestroyImmediate(m.SceneObject);
        Assert.Contains("attempt to index Index on a destroyed Engine.Tests.Lua.Mover", f.ErrorOf("m:Index(1)"));
    }

    [Fact]
    public void A_fast_method_may_not_call_into_Lua()
    {
        var (f, m) = Make();
        using var _f = f;
        using var g = f.State.DoString<LuaFunction>("return function() end");
        // The hook runs host code that calls back into Lua while m:Reenter is still on its way.
        // Left set, it would hold a function of a closed state for later tests.
        Calculator.Hook = () => g.Call();
        try
        {
            Assert.Contains("may not call into Lua", f.ErrorOf("m:Reenter(1)"));
            Assert.Equal(2, f.Eval<double>("return m:Index(1)"));   // the state works on
        }
        finally { Calculator.Hook = null; }
    }

    [Fact]
    public void Transform_methods_take_the_fast_path_and_move_the_object()
    {
        var (f, _) = Make();
        using var _f = f;
        var go = new SceneObject("t");
        f.State.SetGlobal("t", go.Transform);
        f.State.DoString("local d = Vector3.New(0, 0, 1) for i = 1, 200 do t:Translate(d) end");
        Assert.Equal(new Vector3(0, 0, 200), go.Transform.Position);
        Assert.Equal("Lua", f.Eval<string>("return debug.getinfo(Engine.Core.Transform.Translate, 'S').what"));
        // The object stands at z = 200 after the loop and is not rotated, so the local point z = 1
        // lands at 201. Looking back at the origin then turns Forward to about -1 in z.
        Assert.Equal(201, f.Eval<double>("return t:TransformPoint(Vector3.New(0, 0, 1)).z"));
        f.State.DoString("t:LookAt(Vector3.New(0, 0, 0))");
        Assert.True(f.Eval<double>("return t.Forward.z") < -0.99);
    }

    [Fact]
    public void A_fast_method_call_allocates_nothing_on_the_host()
    {
        var (f, _) = Make();
        using var _f = f;
        using var loop = f.State.DoString<LuaFunction>("return function(n) local v = Vector3.New(1, 2, 3) local s = 0 for i = 1, n do s = s + m:Aim(v) end return s end");
        // This run is not measured: it pays for the work done once, such as compiling the loop,
        // before the counting starts.
        loop.Invoke<double, double>(20000);
        long Allocated(int n)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Aim gives 1 for this vector, so the sum equals n and proves that the calls were
            // made. What Invoke and the assertion allocate is counted too, but once per run,
            // whatever n is.
            Assert.Equal(n, loop.Invoke<double, double>(n));
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A hundred times the calls, not a byte more: whatever a run costs once, a call costs nothing.
        long few = Allocated(1000), many = Allocated(100_000);
        Assert.True(many <= few, $"{many} bytes for 100000 calls against {few} for 1000");
    }
}
