/*
 * Checks that values survive the trip between C# and Lua, and that scripts can compute with them.
 * Each test makes its own LuaFixture and disposes of it at the end, so functions defined in one
 * Lua state are not seen by another test. One test sends single values through a Lua identity
 * function, and the others evaluate short scripts and compare the typed result with a C# value.
 */
using System.Numerics;
using Engine.Lua;
using Engine.Math;

namespace Engine.Tests.Lua;

[Collection(WorldCollection.Name)]
public class LuaValueTests
{
    /// <summary>
    /// Each row pairs a C# value with the name Lua's type() must give for it: both number widths,
    /// the integers and the enum arrive as "number", and the byte array as "string".
    /// </summary>
    public static TheoryData<object?, string> RoundTrips => new()
    {
        { null, "nil" },
        { true, "boolean" },
        { 2.5, "number" },
        { 1.5f, "number" },
        { -7, "number" },
        { 1L << 40, "number" },
        { (byte)200, "number" },
        { "héllo", "string" },
        { new byte[] { 0, 255, 10, 0 }, "string" },
        { new Vector2(1, 2), "table" },
        { new Vector3(1, 2, 3), "table" },
        { new Vector4(1, 2, 3, 4), "table" },
        { new Quaternion(0, 0, 0, 1), "table" },
        { new Color(1, 0.5f, 0.25f, 0.75f), "table" },
        { Shade.Light, "number" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_cross_and_come_back_unchanged(object? value, string luaType)
    {
        using var f = new LuaFixture();
        f.State.DoString("function id(v) return v end function kind(v) return type(v) end");
        var id = f.State.GetFunction("id")!;
        Assert.Equal(luaType, f.State.GetFunction("kind")!.CallDynamic(value)[0]);
        // Invoke takes its types at compile time, while the row's value is only an object, so the
        // switch picks the typed call. A row of a new type needs its own arm here or it throws.
        object? back = value switch
        {
            null => id.Invoke<object?, object?>(null),
            bool b => id.Invoke<bool, bool>(b),
            double d => id.Invoke<double, double>(d),
            float x => id.Invoke<float, float>(x),
            int i => id.Invoke<int, int>(i),
            long l => id.Invoke<long, long>(l),
            byte b => id.Invoke<byte, byte>(b),
            string s => id.Invoke<string, string>(s),
            byte[] bytes => id.Invoke<byte[], byte[]>(bytes),
            Vector2 v => id.Invoke<Vector2, Vector2>(v),
            Vector3 v => id.Invoke<Vector3, Vector3>(v),
            Vector4 v => id.Invoke<Vector4, Vector4>(v),
            Quaternion q => id.Invoke<Quaternion, Quaternion>(q),
            Color c => id.Invoke<Color, Color>(c),
            Shade s => id.Invoke<Shade, Shade>(s),
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(value, back);
    }

    [Fact]
    public void Scripts_compute_with_vectors_quaternions_and_colours()
    {
        using var f = new LuaFixture();
        Assert.Equal(new Vector3(3, 6, 9), f.Eval<Vector3>("local a = Vector3.New(1, 2, 3) return a + a * 2"));
        Assert.Equal(5f, f.Eval<float>("return Vector3.New(3, 4, 0):Magnitude()"));
        Assert.Equal(new Vector3(0, 0, 1), f.Eval<Vector3>("return Vector3.Cross(Vector3.Right(), Vector3.Up())"));
        // The script passes degrees and the C# reference radians. The two may round differently,
        // hence a distance check instead of equality.
        var rotated = f.Eval<Vector3>("return Quaternion.AngleAxis(90, Vector3.Up()) * Vector3.Forward()");
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(MathUtil.Up, MathF.PI / 2));
        Assert.True(Vector3.Distance(expected, rotated) < 1e-5f);
        // Neither colour is given an alpha, yet the result must have alpha 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), f.Eval<Color>("return Color.Lerp(Color.New(0, 0, 0), Color.New(1, 1, 1), 0.5)"));
        Assert.True(f.Eval<bool>("return Vector2.New(1, 2) == Vector2.New(1, 2)"));
    }

    [Fact]
    public void Collections_cross_as_tables()
    {
        using var f = new LuaFixture();
        Assert.Equal(6, f.Eval<int>("return Engine.Tests.Lua.Calculator.Sum({1, 2, 3})"));
        // The index follows Lua's count from 1, so [2] is the second word.
        Assert.Equal("b", f.Eval<string>("return Engine.Tests.Lua.Calculator.Words('a b c')[2]"));
        Assert.Equal(8, f.Eval<int>("return Engine.Tests.Lua.Calculator.Counts({ k = 4 }).k"));
        // C# turns the doubled backslashes into single ones, so Lua reads the escapes as the bytes
        // 1, 2 and 3.
        Assert.Equal("\u0003\u0002\u0001", f.Eval<string>("return Engine.Tests.Lua.Calculator.Reverse('\\1\\2\\3')"));
        Assert.Equal(11.0, f.Eval<double>("return Engine.Tests.Lua.Calculator.Apply(function(x) return x + 1 end, 10)"));
    }
}
