/*
 * Checks how scripts see exported host types: constructors, overloads, properties, enums, structs,
 * events and engine objects. The two theories put Calc in front of each row, so C stands for
 * Calculator; a row either returns a string that is compared whole or raises an error that must
 * contain the given text. The other tests hand host objects to Lua with SetGlobal and then check
 * both the script's view and the C# object. Calculator.Label is static and outlives a fixture, so
 * the row that changes it sets it back.
 */
using Engine.Core;
using Engine.Lua;

namespace Engine.Tests.Lua;

[Collection(WorldCollection.Name)]
public class LuaBindingTests
{
    /// <summary>
    /// The trailing space matters: rows are appended directly and would otherwise run into the name
    /// Calculator.
    /// </summary>
    private const string Calc = "local C = Engine.Tests.Lua.Calculator ";

    /// <summary>
    /// The word Add returns names the overload that was chosen. Halve(7) gives 7 % 2 = 1 as rest
    /// and 7 / 2 = 3 as v, and Lua receives the return value, then the ref, then the out:
    /// "false31". The bytes '\255\0A' are not valid UTF-8 and reach the byte[] overload, while nil
    /// goes to the string one. 2147483647.9 is accepted because the fraction is dropped before the
    /// range counts.
    /// </summary>
    [Theory]
    [InlineData("return C.New():Add(2)", "number")]
    [InlineData("return C.New():Add('abc')", "string")]
    [InlineData("return C.New():Add(1, 2)", "two")]
    [InlineData("return C.New():Add(Vector3.New(1, 2, 3))", "vector")]
    [InlineData("return tostring(C.New(5).Total)", "5")]
    [InlineData("return tostring(C.Optional(1))", "11")]
    [InlineData("return tostring(C.Optional(1, 2))", "3")]
    [InlineData("return tostring(C.Truncate(-2.9))", "-2")]
    [InlineData("local s = 0 for i = 1, 300 do s = s + C.Positive(i) end return tostring(s)", "45150")]
    [InlineData("return tostring(C.Wide(2^40))", "1099511627776")]
    [InlineData("return C.Describe(Engine.Tests.Lua.Shade.Light)", "Light")]
    [InlineData("return tostring(Engine.Tests.Lua.Shade.IntToEnum(5) == Engine.Tests.Lua.Shade.Light)", "true")]
    [InlineData("return tostring(C.Answer) .. C.Label", "42calc")]
    [InlineData("C.Label = 'x' local l = C.Label C.Label = 'calc' return l", "x")]
    [InlineData("local c = C.New() c.Secret = 's' return c.LastSecret", "s")]
    [InlineData("local c = C.New() c.Offset = Vector3.New(1, 0, 0) return tostring(c.Offset.x)", "1")]
    [InlineData("local k = Engine.Tests.Lua.Counter.New() k:Increment() k:Increment() return tostring(k.Value)", "2")]
    [InlineData("local ok, v, rest = C.Halve(7) return tostring(ok) .. v .. rest", "false31")]
    [InlineData("return C.Kind('files/index.bin')", "text:files/index.bin")]
    [InlineData("return C.Kind('标题')", "text:标题")]
    [InlineData("return C.Kind('\\255\\0A')", "bytes3")]
    [InlineData("return C.Kind(nil)", "text:")]
    [InlineData("return C.Truncate(2147483647.9) .. ' ' .. C.Truncate(-2147483648.9) .. ' ' .. C.Truncate(-0.5)", "2147483647 -2147483648 0")]
    [InlineData("return tostring(C.Maybe(nil)) .. C.Maybe(2)", "nil6")]
    [InlineData("local go = Engine.Core.SceneObject.New('p') local a = go:AddComponent(Engine.Tests.Lua.Probe) "
        + "return tostring(rawequal(go:GetComponent(typeof(Engine.Tests.Lua.Probe)), a) and rawequal(go:GetComponent(Engine.Tests.Lua.Probe), a))", "true")]
    public void Members_and_overloads_resolve(string code, string expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval<string>(Calc + code));
    }

    /// <summary>
    /// A value of the wrong type or a wrong argument count fails as "invalid arguments", while a
    /// number that is merely too large is reported with its position and target type. 2^31 and
    /// -2^31 - 1 are the first whole numbers outside Int32 on either side. The field write k.Value
    /// = 2^32 names argument #3, matching the object, key, value order of a Lua __newindex call.
    /// </summary>
    [Theory]
    [InlineData("C.New():Add()", "invalid arguments to method: Engine.Tests.Lua.Calculator.Add")]
    [InlineData("C.New():Add(1, 2, 3)", "invalid arguments to method: Engine.Tests.Lua.Calculator.Add")]
    [InlineData("C.New():Add(true)", "invalid arguments to method: Engine.Tests.Lua.Calculator.Add")]
    [InlineData("C.New('x')", "invalid arguments to ctor method: Engine.Tests.Lua.Calculator.New")]
    [InlineData("C.Fail('host says no')", "host says no")]
    [InlineData("C.Positive(-1)", "must not be negative")]
    [InlineData("C.Truncate('x')", "invalid arguments to method: Engine.Tests.Lua.Calculator.Truncate")]
    [InlineData("C.Truncate(1, 2)", "invalid arguments to method: Engine.Tests.Lua.Calculator.Truncate")]
    [InlineData("C.New().ReadOnlyCount = 1", "field or property 'ReadOnlyCount' is read-only")]
    [InlineData("local x = C.New().Secret", "property 'Secret' is write-only")]
    [InlineData("local x = C.New().Nope", "field or property 'Nope' does not exist")]
    [InlineData("C.New().Total = 'x'", "invalid value for Engine.Tests.Lua.Calculator.Total: number expected, got string")]
    [InlineData("Engine.Tests.Lua.Shade.Dark = 3", "enum values are read-only")]
    [InlineData("C.New().Changed = function() end", "The event 'Engine.Tests.Lua.Calculator.Changed' can only appear on the left hand side of += or -= when used outside of the type 'Engine.Tests.Lua.Calculator'")]
    [InlineData("C.Truncate(2^31)", "bad argument #1 (number 2147483648 is outside the range of Int32)")]
    [InlineData("C.Truncate(-2^31 - 1)", "bad argument #1 (number -2147483649 is outside the range of Int32)")]
    [InlineData("C.Truncate(0/0)", "bad argument #1 (number NaN is outside the range of Int32)")]
    [InlineData("C.Truncate(1/0)", "bad argument #1 (number Infinity is outside the range of Int32)")]
    [InlineData("C.Wide(2^63)", "bad argument #1 (number 9.223372036854776E+18 is outside the range of Int64)")]
    [InlineData("C.Optional(1, 2^40)", "bad argument #2 (number 1099511627776 is outside the range of Int32)")]
    [InlineData("C.Halve(-2^40)", "bad argument #1 (number -1099511627776 is outside the range of Int32)")]
    [InlineData("local k = Engine.Tests.Lua.Counter.New() k.Value = 2^32", "bad argument #3 (number 4294967296 is outside the range of Int32)")]
    public void Errors_carry_the_fixed_texts(string code, string expected)
    {
        using var f = new LuaFixture();
        // Only a part has to match, so a script position or traceback around the message does not
        // matter.
        Assert.Contains(expected, f.ErrorOf(Calc + code));
    }

    [Fact]
    public void Events_accept_only_add_and_remove()
    {
        using var f = new LuaFixture();
        var calc = new Calculator();
        f.State.SetGlobal("calc", calc);
        // Lua has no +=, so a handler is added by assigning the event plus the function. Removal
        // must pass the same function h again to find the delegate that was added.
        f.State.DoString("""
            seen = 0
            local function h(v) seen = seen + v end
            calc.Changed = calc.Changed + h
            calc:Raise(2)
            calc.Changed = calc.Changed - h
            calc:Raise(5)
            """);
        // Raise(2) counts and Raise(5) comes after the removal, so the sum stays 2 instead of
        // reaching 7.
        Assert.Equal(2, f.State.GetGlobal<int>("seen"));
        // The host's own event must be empty too, which shows that the delegate was detached and
        // not just silenced on the Lua side.
        Assert.Equal(0, calc.HandlerCount);
    }

    [Fact]
    public void Engine_objects_keep_identity_and_read_as_nil_once_destroyed()
    {
        using var f = new LuaFixture();
        var go = new SceneObject("hero");
        var probe = go.AddComponent<Probe>();
        f.State.SetGlobal("go", go);
        f.State.SetGlobal("probe", probe);
        // rawequal skips __eq, so it holds only if the object reached through Transform is the
        // very same Lua value as the global go.
        Assert.True(f.Eval<bool>("return rawequal(go, go.Transform.SceneObject) and go.Transform == go.Transform"));
        Assert.Equal("hero", f.Eval<string>("probe:Hit() return probe.SceneObject.Name"));
        Assert.Equal(1, probe.Hits);
        Assert.True(f.Eval<bool>("return getmetatable(go) == Engine.Core.SceneObject"));
        // Read while the globals still hold both objects, as the mark that the count must fall
        // below at the end.
        int before = f.State.ObjectCount;

        EngineObject.DestroyImmediate(go);
        // A destroyed object is still a non-nil value in Lua, and == between values of different
        // types is false without asking __eq. The test therefore calls __eq directly, and this
        // lookup has to work on a destroyed object although Name and Hit raise errors.
        Assert.True(f.Eval<bool>("return Engine.Core.SceneObject.__eq(go, nil) and go:__eq(nil)"));
        Assert.Contains("attempt to index Name on a destroyed Engine.Core.SceneObject", f.ErrorOf("local n = go.Name"));
        Assert.Contains("attempt to index Hit on a destroyed Engine.Tests.Lua.Probe", f.ErrorOf("probe:Hit()"));
        Assert.Equal("null", f.Eval<string>("return tostring(go)"));

        // The globals keep the objects reachable, so they must be cleared before Collect can
        // release anything.
        f.State.DoString("go, probe = nil, nil");
        f.State.Collect();
        Assert.True(f.State.ObjectCount < before);
    }
}
