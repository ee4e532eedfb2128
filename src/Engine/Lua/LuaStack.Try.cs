using System.Numerics;
using Engine.Core;
using Engine.Math;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// Test-and-convert forms used by generated overload selection: each returns false (and converts nothing
// that could fail later) when the argument does not fit the parameter.
public static unsafe partial class LuaStack
{
    public static bool TryBoolean(nint L, int i, out bool v)
    {
        bool ok = lua_type(L, i) == LUA_TBOOLEAN;
        v = ok && lua_toboolean(L, i) != 0;
        return ok;
    }

    /// <summary>
    /// Numbers to any numeric type. Integer types truncate toward zero; a number whose truncation lies outside
    /// the type's range, or NaN, does not fit (and is remembered, so the call's error says why rather than
    /// writing a clamped or wrapped value).
    /// </summary>
    public static bool TryNumber<T>(nint L, int i, out T v) where T : INumberBase<T>
    {
        if (lua_type(L, i) != LUA_TNUMBER) { v = T.Zero; return false; }
        double d = lua_tonumber(L, i);
        if (!IntegerRange<T>.IsInteger) { v = T.CreateTruncating(d); return true; }
        double t = System.Math.Truncate(d);
        if (t >= IntegerRange<T>.Lo && t < IntegerRange<T>.Hi) { v = T.CreateTruncating(t); return true; }
        t_rangeError = RangeMessage<T>(i, d);
        v = T.Zero;
        return false;
    }

    [ThreadStatic] private static string? t_rangeError;

    private static string RangeMessage<T>(int i, double d) =>
        $"bad argument #{i} (number {d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is outside the range of {typeof(T).Name})";

    /// <summary>A number as integer type T for the fast paths and typed checks: out of range or NaN is an error.</summary>
    public static T ToInteger<T>(double d, int i) where T : INumberBase<T>
    {
        if (!IntegerRange<T>.IsInteger) return T.CreateTruncating(d);
        double t = System.Math.Truncate(d);
        if (t >= IntegerRange<T>.Lo && t < IntegerRange<T>.Hi) return T.CreateTruncating(t);
        throw new LuaScriptError(RangeMessage<T>(i, d));
    }

    /// <summary>The argument count, at the start of a generated member (forgets an earlier call's range error).</summary>
    public static int BeginArgs(nint L)
    {
        t_rangeError = null;
        return lua_gettop(L);
    }

    /// <summary>
    /// Raises the error of a call no overload took: a number out of its parameter's range when that is why,
    /// else <paramref name="message"/>.
    /// </summary>
    public static int NoMatch(nint L, string message)
    {
        var m = t_rangeError ?? message;
        t_rangeError = null;
        return Error(L, m);
    }

    /// <summary>The range of an integer type as doubles: Lo inclusive, Hi exclusive (exact for 64-bit types too).</summary>
    private static class IntegerRange<T>
    {
        public static readonly bool IsInteger;
        public static readonly double Lo, Hi;

        static IntegerRange()
        {
            var t = typeof(T);
            (IsInteger, Lo, Hi) = t == typeof(int) ? (true, int.MinValue, 2147483648.0)
                : t == typeof(uint) ? (true, 0, 4294967296.0)
                : t == typeof(long) ? (true, -9223372036854775808.0, 9223372036854775808.0)
                : t == typeof(ulong) ? (true, 0, 18446744073709551616.0)
                : t == typeof(short) ? (true, short.MinValue, 32768.0)
                : t == typeof(ushort) ? (true, 0, 65536.0)
                : t == typeof(byte) ? (true, 0, 256.0)
                : t == typeof(sbyte) ? (true, sbyte.MinValue, 128.0)
                : (false, 0.0, 0.0);
        }
    }

    public static bool TryString(nint L, int i, out string? v)
    {
        int t = lua_type(L, i);
        v = t == LUA_TSTRING ? ToStringRaw(L, i) : null;
        return t == LUA_TSTRING || t == LUA_TNIL;
    }

    /// <summary>Like <see cref="TryString"/>, but only for valid UTF-8 (a binary string is left to a byte-array overload).</summary>
    public static bool TryText(nint L, int i, out string? v)
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        if (t != LUA_TSTRING) return false;
        byte* p = lua_tolstring(L, i, out nint len);
        var bytes = new ReadOnlySpan<byte>(p, (int)len);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return false;
        v = Decode(p, (int)len);
        return true;
    }

    public static bool TryBytes(nint L, int i, out byte[]? v)
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TSTRING) { v = CheckBytes(L, i); return true; }
        if (t == LUA_TUSERDATA && ToObject(L, i) is byte[] b) { v = b; return true; }
        return false;
    }

    public static bool TryAny(nint L, int i, out object? v)
    {
        v = ToAny(L, i);
        return true;
    }

    public static bool TryVector2(nint L, int i, out Vector2 v)
    {
        float* f = stackalloc float[4];
        bool ok = nv_tovec(L, i, KindVector2, f) != 0;
        v = ok ? new Vector2(f[0], f[1]) : default;
        return ok;
    }

    public static bool TryVector3(nint L, int i, out Vector3 v)
    {
        float* f = stackalloc float[4];
        bool ok = nv_tovec(L, i, KindVector3, f) != 0;
        v = ok ? new Vector3(f[0], f[1], f[2]) : default;
        return ok;
    }

    public static bool TryVector4(nint L, int i, out Vector4 v)
    {
        float* f = stackalloc float[4];
        bool ok = nv_tovec(L, i, KindVector4, f) != 0;
        v = ok ? new Vector4(f[0], f[1], f[2], f[3]) : default;
        return ok;
    }

    public static bool TryQuaternion(nint L, int i, out Quaternion v)
    {
        float* f = stackalloc float[4];
        bool ok = nv_tovec(L, i, KindQuaternion, f) != 0;
        v = ok ? new Quaternion(f[0], f[1], f[2], f[3]) : default;
        return ok;
    }

    public static bool TryColor(nint L, int i, out Color v)
    {
        float* f = stackalloc float[4];
        bool ok = nv_tovec(L, i, KindColor, f) != 0;
        v = ok ? new Color(f[0], f[1], f[2], f[3]) : default;
        return ok;
    }

    public static bool TryEnum<T>(nint L, int i, out T v) where T : struct, Enum
    {
        if (lua_type(L, i) != LUA_TNUMBER) { v = default; return false; }
        v = CheckEnum<T>(L, i);
        return true;
    }

    public static bool TryFunction(nint L, int i, out LuaFunction? v)
    {
        int t = lua_type(L, i);
        v = t == LUA_TFUNCTION ? LuaState.FromHandle(L).RefFunction(L, i) : null;
        return t == LUA_TFUNCTION || t == LUA_TNIL;
    }

    public static bool TryTable(nint L, int i, out LuaTable? v)
    {
        int t = lua_type(L, i);
        v = t == LUA_TTABLE ? LuaState.FromHandle(L).RefTable(L, i) : null;
        return t == LUA_TTABLE || t == LUA_TNIL;
    }

    public static bool TryDelegate<T>(nint L, int i, out T? v) where T : Delegate
    {
        v = null;
        if (!IsDelegate<T>(L, i)) return false;
        v = CheckDelegate<T>(L, i);
        return true;
    }

    public static bool TryArray<T>(nint L, int i, out T[]? v)
    {
        v = null;
        if (!IsCollection<T[]>(L, i)) return false;
        v = CheckArray<T>(L, i);
        return true;
    }

    public static bool TryList<T>(nint L, int i, out List<T>? v)
    {
        v = null;
        if (!IsCollection<List<T>>(L, i)) return false;
        v = CheckList<T>(L, i);
        return true;
    }

    public static bool TryDictionary<TK, TV>(nint L, int i, out Dictionary<TK, TV>? v) where TK : notnull
    {
        v = null;
        if (!IsCollection<Dictionary<TK, TV>>(L, i)) return false;
        v = CheckDictionary<TK, TV>(L, i);
        return true;
    }

    /// <summary>Nil, or a host object of type T.</summary>
    public static bool TryObject<T>(nint L, int i, out T? v) where T : class
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        if (t != LUA_TUSERDATA) return false;
        v = ToObject(L, i) as T;
        return v is not null;
    }

    /// <summary>A boxed host struct of type T (nil does not fit a struct).</summary>
    public static bool TryValue<T>(nint L, int i, out T v) where T : struct
    {
        if (ToObject(L, i) is T value) { v = value; return true; }
        v = default;
        return false;
    }

    /// <summary>Argument 1 as the live object a method is called on.</summary>
    public static bool TrySelf<T>(nint L, out T self) where T : class
    {
        var o = ToObject(L, 1);
        if (o is T t && (o is not EngineObject e || !e.IsDestroyed)) { self = t; return true; }
        self = null!;
        return false;
    }

    public static bool TrySelfBox<T>(nint L, out object box) where T : struct
    {
        var o = ToObject(L, 1);
        box = o!;
        return o is T;
    }

    public static object CheckSelfBox<T>(nint L, string member) where T : struct =>
        ToObject(L, 1) is T ? ToObject(L, 1)! : throw new LuaScriptError($"attempt to index {member} on a nil value");

    /// <summary>True when argument 1 is one of our userdata whose object is gone or destroyed.</summary>
    /// <summary>
    /// The host object a method is called on (slot 1), looked up once for the destroyed check and every
    /// overload's test: null when slot 1 is no host object. <paramref name="destroyed"/> is true for an object
    /// that is gone, or an engine object of the class that was destroyed.
    /// </summary>
    public static object? MethodSelf<T>(nint L, out bool destroyed)
    {
        int id = nv_toobjid(L, 1);
        if (id < 0) { destroyed = false; return null; }
        var o = LuaState.FromHandle(L).Objects.Get(id);
        destroyed = o is null || (o is EngineObject e && e.IsDestroyed && o is T);
        return o;
    }

    /// <summary>The object of <see cref="MethodSelf{T}"/> as a live T, as <see cref="TrySelf{T}(nint, out T)"/> tests it.</summary>
    public static bool TrySelfOf<T>(object? o, out T self) where T : class
    {
        if (o is T t && (o is not EngineObject e || !e.IsDestroyed)) { self = t; return true; }
        self = null!;
        return false;
    }

    /// <summary>The object of <see cref="MethodSelf{T}"/> as a boxed T, as <see cref="TrySelfBox{T}(nint, out object)"/> tests it.</summary>
    public static bool TrySelfBoxOf<T>(object? o, out object box) where T : struct
    {
        box = o!;
        return o is T;
    }

    public static bool IsDestroyedSelf<T>(nint L)
    {
        int id = nv_toobjid(L, 1);
        if (id < 0) return false;
        var o = LuaState.FromHandle(L).Objects.Get(id);
        return o is null || (o is EngineObject e && e.IsDestroyed && o is T);
    }

    /// <summary>Nil (as null), or a value that fits T.</summary>
    public static bool TryNullable<T>(nint L, int i, out T? v) where T : struct
    {
        v = null;
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return true;
        if (!Fits<T>(L, i, t)) return false;
        v = Check<T>(L, i);
        return true;
    }

    private static bool Fits<T>(nint L, int i, int luaType)
    {
        var type = typeof(T);
        if (type.IsEnum || type.IsPrimitive && type != typeof(bool) && type != typeof(char)) return luaType == LUA_TNUMBER;
        if (type == typeof(bool)) return luaType == LUA_TBOOLEAN;
        if (type == typeof(Vector2)) return IsVector2(L, i);
        if (type == typeof(Vector3)) return IsVector3(L, i);
        if (type == typeof(Vector4)) return IsVector4(L, i);
        if (type == typeof(Quaternion)) return IsQuaternion(L, i);
        if (type == typeof(Color)) return IsColor(L, i);
        return ToObject(L, i) is T;
    }

    public static void PushNullable<T>(nint L, T? v) where T : struct
    {
        if (v is { } value) Push(L, value);
        else lua_pushnil(L);
    }

    /// <summary>
    /// A host type: nil, a <see cref="Type"/> (what typeof returns) or an exported class table itself, so that
    /// <c>go:AddComponent(Game.Input.Joystick)</c> works like <c>go:AddComponent(typeof(Game.Input.Joystick))</c>.
    /// </summary>
    public static bool TryType(nint L, int i, out Type? v)
    {
        v = null;
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA) { v = ToObject(L, i) as Type; return v is not null; }
        if (t != LUA_TTABLE) return false;
        int abs = i < 0 ? lua_gettop(L) + i + 1 : i;
        PushString(L, "__type");
        lua_rawget(L, abs);
        v = ToObject(L, -1) as Type;
        lua_pop(L, 1);
        return v is not null;
    }

    public static void PushBytesOrNil(nint L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else PushBytes(L, bytes);
    }
}
