using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;
using Engine.Math;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Typed pushes, tests and checks of host values on a Lua stack. Numbers, booleans and vectors never go
/// through boxing; strings cross as UTF-8 (byte[] crosses as raw bytes); engine objects are one userdata per
/// object; vectors, quaternions and colours are tables with arithmetic metatables.
/// </summary>
public static unsafe partial class LuaStack
{
    internal const int KindVector2 = 0, KindVector3 = 1, KindVector4 = 2, KindQuaternion = 3, KindColor = 4;
    internal const int RegVectorBase = -110;

    // ---- type tests (for overload selection) ----

    public static int ArgCount(nint L) => lua_gettop(L);
    public static bool IsNumber(nint L, int i) => lua_type(L, i) == LUA_TNUMBER;
    public static bool IsBoolean(nint L, int i) => lua_type(L, i) == LUA_TBOOLEAN;
    public static bool IsNil(nint L, int i) => lua_type(L, i) <= LUA_TNIL;
    public static bool IsString(nint L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t == LUA_TNIL; }
    public static bool IsFunction(nint L, int i) { int t = lua_type(L, i); return t == LUA_TFUNCTION || t == LUA_TNIL; }
    public static bool IsTable(nint L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t == LUA_TNIL; }
    public static bool IsVector2(nint L, int i) => IsVec(L, i, KindVector2);
    public static bool IsVector3(nint L, int i) => IsVec(L, i, KindVector3);
    public static bool IsVector4(nint L, int i) => IsVec(L, i, KindVector4);
    public static bool IsQuaternion(nint L, int i) => IsVec(L, i, KindQuaternion);
    public static bool IsColor(nint L, int i) => IsVec(L, i, KindColor);

    private static bool IsVec(nint L, int i, int kind)
    {
        if (lua_type(L, i) != LUA_TTABLE) return false;
        float* v = stackalloc float[4];
        return nv_tovec(L, i, kind, v) != 0;
    }

    /// <summary>Nil, or a host object of type T.</summary>
    public static bool IsObject<T>(nint L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return true;
        if (t != LUA_TUSERDATA) return false;
        return ToObject(L, i) is T;
    }

    /// <summary>Nil, a function (wrapped by the callback factory of T, one callback per function), or a host callback of type T.</summary>
    public static bool IsDelegate<T>(nint L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        return t == LUA_TNIL || t == LUA_TFUNCTION || (t == LUA_TUSERDATA && ToObject(L, i) is T);
    }

    /// <summary>Nil, a table, or a host object of type T (arrays, lists, dictionaries).</summary>
    public static bool IsCollection<T>(nint L, int i) where T : class
    {
        int t = lua_type(L, i);
        return t == LUA_TNIL || t == LUA_TTABLE || (t == LUA_TUSERDATA && ToObject(L, i) is T);
    }

    // ---- checks ----

    public static double CheckNumber(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER) throw ArgError(L, i, "number");
        return lua_tonumber(L, i);
    }

    public static float CheckSingle(nint L, int i) => (float)CheckNumber(L, i);
    public static int CheckInt32(nint L, int i) => ToInteger<int>(CheckNumber(L, i), i);
    public static long CheckInt64(nint L, int i) => ToInteger<long>(CheckNumber(L, i), i);

    /// <summary>A character: its code as a number (as chars cross to Lua), or a one-character string.</summary>
    public static char CheckChar(nint L, int i)
    {
        if (lua_type(L, i) == LUA_TSTRING && ToStringRaw(L, i) is { Length: 1 } s) return s[0];
        return (char)CheckNumber(L, i);
    }

    public static bool CheckBoolean(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t != LUA_TBOOLEAN && t > LUA_TNIL) throw ArgError(L, i, "boolean");
        return lua_toboolean(L, i) != 0;
    }

    /// <summary>A string (numbers convert), or null for nil.</summary>
    public static string? CheckString(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw ArgError(L, i, "string");
        return ToStringRaw(L, i);
    }

    /// <summary>A byte string, or null for nil.</summary>
    public static byte[]? CheckBytes(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(L, i) is byte[] b) return b;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw ArgError(L, i, "string");
        byte* p = lua_tolstring(L, i, out nint len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static Vector2 CheckVector2(nint L, int i) { float* v = stackalloc float[4]; CheckVec(L, i, KindVector2, v, "Vector2"); return new(v[0], v[1]); }
    public static Vector3 CheckVector3(nint L, int i) { float* v = stackalloc float[4]; CheckVec(L, i, KindVector3, v, "Vector3"); return new(v[0], v[1], v[2]); }
    public static Vector4 CheckVector4(nint L, int i) { float* v = stackalloc float[4]; CheckVec(L, i, KindVector4, v, "Vector4"); return new(v[0], v[1], v[2], v[3]); }
    public static Quaternion CheckQuaternion(nint L, int i) { float* v = stackalloc float[4]; CheckVec(L, i, KindQuaternion, v, "Quaternion"); return new(v[0], v[1], v[2], v[3]); }
    public static Color CheckColor(nint L, int i) { float* v = stackalloc float[4]; CheckVec(L, i, KindColor, v, "Color"); return new(v[0], v[1], v[2], v[3]); }

    private static void CheckVec(nint L, int i, int kind, float* v, string name)
    {
        if (nv_tovec(L, i, kind, v) == 0) throw ArgError(L, i, name);
    }

    public static LuaFunction? CheckFunction(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw ArgError(L, i, "function");
        return LuaState.FromHandle(L).RefFunction(L, i);
    }

    public static LuaTable? CheckTable(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(L, i, "table");
        return LuaState.FromHandle(L).RefTable(L, i);
    }

    /// <summary>The host object at i, or null when it is nil or not one of ours.</summary>
    public static object? ToObject(nint L, int i)
    {
        int id = nv_toobjid(L, i);
        return id < 0 ? null : LuaState.FromHandle(L).Objects.Get(id);
    }

    public static T? CheckObject<T>(nint L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(L, i) is T o) return o;
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>The object a member is used on; a missing one is an error as for nil, a destroyed one names its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(nint L, string member) where T : class
    {
        var o = ToObject(L, 1);
        if (o is T t && (o is not EngineObject e || !e.IsDestroyed)) return t;
        throw SelfError(o, member);
    }

    /// <summary>
    /// The error for using <paramref name="member"/> on something that is no live object: a destroyed engine
    /// object is named with its type (a script holding a stale reference learns which one), anything else
    /// reads as nil.
    /// </summary>
    public static LuaScriptError SelfError(object? o, string member) => o is EngineObject { IsDestroyed: true }
        ? new LuaScriptError($"attempt to index {member} on a destroyed {DisplayName(o.GetType())}")
        : new LuaScriptError($"attempt to index {member} on a nil value");

    /// <summary>A type's full name as scripts write it (nested types with ".").</summary>
    public static string DisplayName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>Raises <see cref="SelfError"/> for argument 1 (used by generated methods).</summary>
    public static int DestroyedError(nint L, string member) => Error(L, SelfError(ToObject(L, 1), member).Message);

    public static T? CheckDelegate<T>(nint L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return (T)LuaState.FromHandle(L).CallbackFor(typeof(T), L, i);
        if (t == LUA_TUSERDATA && ToObject(L, i) is T d) return d;
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>
    /// Where the arguments of a host callback called from Lua start (the callback's userdata is at 1). A callback
    /// that is an object's own handler (<c>bullet.CheckTargetDie</c>) is also called like a method,
    /// <c>bullet:CheckTargetDie(t, true)</c>: then its object comes first, with one argument more than the
    /// callback takes, and is skipped.
    /// </summary>
    public static int CallbackArgs(nint L, Delegate callback, int parameterCount)
    {
        if (lua_gettop(L) != parameterCount + 2 || lua_type(L, 2) != LUA_TUSERDATA) return 2;
        var target = callback.Target;
        return target is not null && ReferenceEquals(ToObject(L, 2), target) ? 3 : 2;
    }

    public static T CheckEnum<T>(nint L, int i) where T : struct, Enum
    {
        long v = (long)CheckNumber(L, i);
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)v),
            2 => Unsafe.BitCast<short, T>((short)v),
            4 => Unsafe.BitCast<int, T>((int)v),
            _ => Unsafe.BitCast<long, T>(v),
        };
    }

    public static T[]? CheckArray<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(L, i) is T[] a) return a;
        if (t != LUA_TTABLE) throw ArgError(L, i, typeof(T).Name + "[]");
        int abs = i < 0 ? lua_gettop(L) + i + 1 : i;
        int n = (int)lua_objlen(L, abs);
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, abs, k + 1);
            result[k] = Check<T>(L, -1);
            lua_pop(L, 1);
        }
        return result;
    }

    public static List<T>? CheckList<T>(nint L, int i)
    {
        if (lua_type(L, i) == LUA_TUSERDATA && ToObject(L, i) is List<T> l) return l;
        var a = CheckArray<T>(L, i);
        return a is null ? null : new List<T>(a);
    }

    public static Dictionary<TK, TV>? CheckDictionary<TK, TV>(nint L, int i) where TK : notnull
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(L, i) is Dictionary<TK, TV> d) return d;
        if (t != LUA_TTABLE) throw ArgError(L, i, "table");
        int abs = i < 0 ? lua_gettop(L) + i + 1 : i;
        var result = new Dictionary<TK, TV>();
        lua_pushnil(L);
        while (lua_next(L, abs) != 0)
        {
            // lua_next needs the key untouched: convert copies, never the key in place.
            lua_pushvalue(L, -2);
            var key = Check<TK>(L, -1);
            lua_pop(L, 1);
            result[key] = Check<TV>(L, -1);
            lua_pop(L, 1);
        }
        return result;
    }

    /// <summary>Any Lua value as a host value (numbers are doubles, tables and functions become handles).</summary>
    public static object? ToAny(nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, i);
            case LUA_TSTRING: return ToStringRaw(L, i);
            case LUA_TFUNCTION: return LuaState.FromHandle(L).RefFunction(L, i);
            case LUA_TUSERDATA: return ToObject(L, i);
            case LUA_TTABLE:
                int kind = VectorKindOf(L, i);
                return kind switch
                {
                    KindVector2 => CheckVector2(L, i),
                    KindVector3 => CheckVector3(L, i),
                    KindVector4 => CheckVector4(L, i),
                    KindQuaternion => CheckQuaternion(L, i),
                    KindColor => CheckColor(L, i),
                    _ => LuaState.FromHandle(L).RefTable(L, i),
                };
            default: return null;
        }
    }

    private static int VectorKindOf(nint L, int i)
    {
        if (lua_getmetatable(L, i) == 0) return -1;
        for (int k = 0; k <= KindColor; k++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, RegVectorBase - k);
            bool same = lua_rawequal(L, -1, -2) != 0;
            lua_pop(L, 1);
            if (same) { lua_pop(L, 1); return k; }
        }
        lua_pop(L, 1);
        return -1;
    }

    /// <summary>The typed check used by handle calls and callbacks.</summary>
    public static T Check<T>(nint L, int i)
    {
        if (typeof(T) == typeof(double)) { double v = CheckNumber(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)CheckNumber(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = ToInteger<int>(CheckNumber(L, i), i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ToInteger<long>(CheckNumber(L, i), i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = ToInteger<uint>(CheckNumber(L, i), i); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = ToInteger<ulong>(CheckNumber(L, i), i); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = ToInteger<short>(CheckNumber(L, i), i); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = ToInteger<ushort>(CheckNumber(L, i), i); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = ToInteger<byte>(CheckNumber(L, i), i); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = ToInteger<sbyte>(CheckNumber(L, i), i); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = CheckBoolean(L, i); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = CheckChar(L, i); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = CheckVector2(L, i); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = CheckVector3(L, i); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = CheckVector4(L, i); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = CheckQuaternion(L, i); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = CheckColor(L, i); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T).IsEnum)
        {
            long v = (long)CheckNumber(L, i);
            return Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.BitCast<byte, T>((byte)v),
                2 => Unsafe.BitCast<short, T>((short)v),
                4 => Unsafe.BitCast<int, T>((int)v),
                _ => Unsafe.BitCast<long, T>(v),
            };
        }
        if (typeof(T) == typeof(string)) return (T)(object?)CheckString(L, i)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)CheckBytes(L, i)!;
        if (typeof(T) == typeof(LuaFunction)) return (T)(object?)CheckFunction(L, i)!;
        if (typeof(T) == typeof(LuaTable)) return (T)(object?)CheckTable(L, i)!;
        if (typeof(T) == typeof(object)) return (T)ToAny(L, i)!;
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            int t = lua_type(L, i);
            if (t <= LUA_TNIL) return default!;
            if (t == LUA_TFUNCTION) return (T)(object)LuaState.FromHandle(L).CallbackFor(typeof(T), L, i);
        }
        // A script hands collections over as tables (a callback returning { a, b } for a List<SceneObject>).
        if (TableReader<T>.Read is { } read && lua_type(L, i) == LUA_TTABLE && VectorKindOf(L, i) < 0) return read(L, i);
        var any = ToAny(L, i);
        if (any is T typed) return typed;
        if (any is null && default(T) is null) return default!;
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>
    /// Reads a Lua table as T when T is an array, a list or a dictionary type (or one of the collection
    /// interfaces those implement), element by element with the typed checks; null for other types.
    /// </summary>
    private static class TableReader<T>
    {
        public static readonly Func<nint, int, T>? Read = Make();

        private static Func<nint, int, T>? Make()
        {
            var t = typeof(T);
            if (t.IsArray && t.GetArrayRank() == 1) return Bind(nameof(CheckArray), t.GetElementType()!);
            if (!t.IsGenericType) return null;
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
                || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
                return Bind(nameof(CheckList), args[0]);
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return Bind(nameof(CheckDictionary), args);
            return null;
        }

        private static Func<nint, int, T> Bind(string method, params Type[] args)
        {
            // The checks return List<E>, E[] or Dictionary<K, V>: a delegate of any interface of theirs binds directly.
            var m = typeof(LuaStack).GetMethod(method)!.MakeGenericMethod(args);
            return (Func<nint, int, T>)Delegate.CreateDelegate(typeof(Func<nint, int, T>), m);
        }
    }

    // ---- pushes ----

    public static void PushNil(nint L) => lua_pushnil(L);
    public static void PushNumber(nint L, double v) => lua_pushnumber(L, v);
    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushVector2(nint L, Vector2 v) => nv_pushvec(L, KindVector2, v.X, v.Y, 0, 0);
    public static void PushVector3(nint L, Vector3 v) => nv_pushvec(L, KindVector3, v.X, v.Y, v.Z, 0);
    public static void PushVector4(nint L, Vector4 v) => nv_pushvec(L, KindVector4, v.X, v.Y, v.Z, v.W);
    public static void PushQuaternion(nint L, Quaternion q) => nv_pushvec(L, KindQuaternion, q.X, q.Y, q.Z, q.W);
    public static void PushColor(nint L, Color c) => nv_pushvec(L, KindColor, c.R, c.G, c.B, c.A);

    public static void PushString(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, bytes.Length);
    }

    /// <summary>Pushes a host object as its userdata (the same one while Lua holds it); destroyed objects are nil.</summary>
    public static void PushObject(nint L, object? o)
    {
        if (o is null || (o is EngineObject e && e.IsDestroyed)) { lua_pushnil(L); return; }
        var state = LuaState.FromHandle(L);
        if (state.Objects.TryGetId(o, out int id) && nv_pushexisting(L, id) != 0) return;
        id = state.Objects.Add(o);
        nv_pushnewobject(L, id, state.MetatableFor(o.GetType()));
    }

    public static void PushEnum<T>(nint L, T value) where T : struct, Enum
    {
        long v = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<T, byte>(value),
            2 => Unsafe.BitCast<T, short>(value),
            4 => Unsafe.BitCast<T, int>(value),
            _ => Unsafe.BitCast<T, long>(value),
        };
        lua_pushnumber(L, v);
    }

    public static void PushArray<T>(nint L, T[]? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        PushSequence(L, items);
    }

    public static void PushList<T>(nint L, IReadOnlyList<T>? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        PushSequence(L, items);
    }

    private static void PushSequence<T>(nint L, IReadOnlyList<T> items)
    {
        lua_createtable(L, items.Count, 0);
        for (int k = 0; k < items.Count; k++)
        {
            Push(L, items[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>Pushes a host dictionary as a <see cref="LiveDictionary"/> (writes reach the host's table).</summary>
    public static void PushLiveDictionary<TK, TV>(nint L, Dictionary<TK, TV>? map) where TK : notnull
    {
        if (map is null) lua_pushnil(L);
        else PushObject(L, LiveDictionary.Over(map));
    }

    public static void PushDictionary<TK, TV>(nint L, IReadOnlyDictionary<TK, TV>? map)
    {
        if (map is null) { lua_pushnil(L); return; }
        lua_createtable(L, 0, map.Count);
        foreach (var (k, v) in map)
        {
            Push(L, k);
            if (lua_type(L, -1) == LUA_TNIL) { lua_pop(L, 1); continue; }
            Push(L, v);
            lua_rawset(L, -3);
        }
    }

    /// <summary>The typed push used by handle calls and callbacks.</summary>
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(char)) lua_pushnumber(L, Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(Vector2)) PushVector2(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) PushVector4(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) PushQuaternion(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) PushColor(L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T).IsEnum)
        {
            long v = Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<T, byte>(ref value),
                2 => Unsafe.As<T, short>(ref value),
                4 => Unsafe.As<T, int>(ref value),
                _ => Unsafe.As<T, long>(ref value),
            };
            lua_pushnumber(L, v);
        }
        else PushAny(L, value);
    }

    /// <summary>Pushes a value whose type is known only at run time.</summary>
    public static void PushAny(nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int n: lua_pushnumber(L, n); break;
            case long n: lua_pushnumber(L, n); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case Vector2 v: PushVector2(L, v); break;
            case Vector3 v: PushVector3(L, v); break;
            case Vector4 v: PushVector4(L, v); break;
            case Quaternion q: PushQuaternion(L, q); break;
            case Color c: PushColor(L, c); break;
            case LuaRef r: r.Push(L); break;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case uint or ulong or short or ushort or byte or sbyte or decimal:
                lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Array a when a.Rank == 1:
                lua_createtable(L, a.Length, 0);
                for (int k = 0; k < a.Length; k++) { PushAny(L, a.GetValue(k)); lua_rawseti(L, -2, k + 1); }
                break;
            default: PushObject(L, o); break;
        }
    }

    // ---- strings and errors ----

    /// <summary>The string (or number converted to one) at i, or null.</summary>
    public static string? ToStringRaw(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        byte* p = lua_tolstring(L, i, out nint len);
        return p == null ? null : Decode(p, (int)len);
    }

    // Scripts hand the host the same short strings every frame (component, prefab and sound names), and a
    // crowd of enemies makes that hundreds of new host strings per frame. Lua keeps one copy of each string
    // at a fixed address while it lives, so a small table by address gives back the host string made last
    // time; its bytes are compared, because a freed address can later hold another string.
    private const int CachedStringMax = 64;
    private const int StringSlots = 1024;
    private sealed class CachedString(byte[] bytes, string text)
    {
        public readonly byte[] Bytes = bytes;
        public readonly string Text = text;
    }
    // Entries are immutable and replaced whole, so states on other threads may share the table.
    private static readonly CachedString?[] s_strings = new CachedString?[StringSlots];

    /// <summary>The UTF-8 bytes at p as a host string; short ones come from the table above when they were seen before.</summary>
    internal static string Decode(byte* p, int len)
    {
        if (len > CachedStringMax) return Encoding.UTF8.GetString(p, len);
        var bytes = new ReadOnlySpan<byte>(p, len);
        int slot = (int)(((nuint)p >> 3) & (StringSlots - 1));
        var hit = s_strings[slot];
        if (hit is not null && bytes.SequenceEqual(hit.Bytes)) return hit.Text;
        var text = Encoding.UTF8.GetString(bytes);
        s_strings[slot] = new CachedString(bytes.ToArray(), text);
        return text;
    }

    /// <summary>Pushes "chunk:line: message" and returns the sentinel that makes the trampoline raise it.</summary>
    public static int Error(nint L, string message)
    {
        nv_where(L, 1);
        PushString(L, message);
        lua_concat(L, 2);
        return -1;
    }

    /// <summary>Turns any exception of a bound member into a Lua error carrying its message.</summary>
    public static int Error(nint L, Exception e)
    {
        try
        {
            if (e is LuaException le) { PushString(L, le.Message); return -1; }
            return Error(L, e.Message);
        }
        catch
        {
            return -1; // whatever is on top is raised; never let an exception out of a callback
        }
    }

    private static LuaScriptError ArgError(nint L, int i, string expected) =>
        new($"bad argument #{i} ({expected} expected, got {TypeName(L, i)})");

    public static string TypeName(nint L, int i) => lua_type(L, i) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => ToObject(L, i) is { } o ? o.GetType().Name : "userdata",
        LUA_TTHREAD => "thread",
        _ => "cdata",
    };
}
