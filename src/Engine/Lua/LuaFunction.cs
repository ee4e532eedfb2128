using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A Lua function handle. Calls follow one convention: begin (remember the stack), push the function, push an
/// optional self table and the arguments with the typed push, make a protected call with traceback, read the
/// first result with the typed check, and end by restoring the stack. A Lua error becomes a
/// <see cref="LuaException"/> at the call site. Once the function's state has closed, calls do nothing and
/// return the result type's default value.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Begins a call: returns the stack top to restore and pushes the function.</summary>
    public int BeginCall(out nint L)
    {
        if (IsAbsent(this)) throw new InvalidOperationException("The Lua function handle is absent (never given, released, or its state has closed).");
        L = State.Handle;
        if (LuaStack.InFastAccessor) LuaStack.ThrowIfInFastAccessor();
        if (State.HasPendingUnrefs) State.DrainUnrefs();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    /// <summary>
    /// Begins a call as <see cref="BeginCall"/> does, or returns false, pushing nothing, when the function's
    /// state has closed. Host objects and callbacks may outlive the scripts (a restart after an update runs
    /// them on a new state), and a call of a closed state's function then does nothing instead of throwing
    /// into the frame loop. A released handle on a live state is still an error: the host let go of it.
    /// </summary>
    public bool TryBeginCall(out nint L, out int top)
    {
        if (State.IsClosed)
        {
            L = 0;
            top = 0;
            return false;
        }
        top = BeginCall(out L);
        return true;
    }

    /// <summary>Calls the function pushed by <see cref="BeginCall"/> with the values pushed after it.</summary>
    public static void PCall(nint L, int top, int nresults)
    {
        if (LuaStack.InFastAccessor) LuaStack.ThrowIfInFastAccessor();
        int nargs = lua_gettop(L) - top - 1;
        if (nv_pcall(L, nargs, nresults) != 0)
        {
            string message = LuaStack.ToStringRaw(L, -1) ?? "(error object is not a string)";
            lua_settop(L, top);
            throw new LuaException(message);
        }
    }

    /// <summary>Ends a call, restoring the stack.</summary>
    public static void EndCall(nint L, int top) => lua_settop(L, top);

    public void Call()
    {
        if (!TryBeginCall(out nint L, out int top)) return;
        PCall(L, top, 0);
        lua_settop(L, top);
    }

    public void Call<T1>(T1 a)
    {
        if (!TryBeginCall(out nint L, out int top)) return;
        LuaStack.Push(L, a);
        PCall(L, top, 0);
        lua_settop(L, top);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (!TryBeginCall(out nint L, out int top)) return;
        LuaStack.Push(L, a);
        LuaStack.Push(L, b);
        PCall(L, top, 0);
        lua_settop(L, top);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!TryBeginCall(out nint L, out int top)) return;
        LuaStack.Push(L, a);
        LuaStack.Push(L, b);
        LuaStack.Push(L, c);
        PCall(L, top, 0);
        lua_settop(L, top);
    }

    public TR Invoke<TR>()
    {
        if (!TryBeginCall(out nint L, out int top)) return default!;
        PCall(L, top, 1);
        TR r = LuaStack.Check<TR>(L, top + 1);
        lua_settop(L, top);
        return r;
    }

    private static bool IsNumber<T>() =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static double ToDouble<T>(T v)
    {
        if (typeof(T) == typeof(double)) return System.Runtime.CompilerServices.Unsafe.As<T, double>(ref v);
        if (typeof(T) == typeof(float)) return System.Runtime.CompilerServices.Unsafe.As<T, float>(ref v);
        if (typeof(T) == typeof(int)) return System.Runtime.CompilerServices.Unsafe.As<T, int>(ref v);
        return System.Runtime.CompilerServices.Unsafe.As<T, long>(ref v);
    }

    private static T FromDouble<T>(double d)
    {
        if (typeof(T) == typeof(double)) return System.Runtime.CompilerServices.Unsafe.As<double, T>(ref d);
        if (typeof(T) == typeof(float)) { float f = (float)d; return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)d; return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref i); }
        long l = (long)d;
        return System.Runtime.CompilerServices.Unsafe.As<long, T>(ref l);
    }

    // Numbers in, a number out: one native call does the whole convention.
    private T CallNumbers<T>(double* args, int nargs)
    {
        if (State.IsClosed) return default!;
        if (IsAbsent(this)) throw new InvalidOperationException("The Lua function handle is absent (never given, released, or its state has closed).");
        nint L = State.Handle;
        if (LuaStack.InFastAccessor) LuaStack.ThrowIfInFastAccessor();
        if (State.HasPendingUnrefs) State.DrainUnrefs();
        double result;
        if (nv_callnumbers(L, Reference, args, nargs, 1, &result) != 0)
        {
            string message = LuaStack.ToStringRaw(L, -1) ?? "(error object is not a string)";
            lua_pop(L, 1);
            throw new LuaException(message);
        }
        return FromDouble<T>(result);
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        if (IsNumber<T1>() && IsNumber<TR>())
        {
            double* args = stackalloc double[1];
            args[0] = ToDouble(a);
            return CallNumbers<TR>(args, 1);
        }
        if (!TryBeginCall(out nint L, out int top)) return default!;
        LuaStack.Push(L, a);
        PCall(L, top, 1);
        TR r = LuaStack.Check<TR>(L, top + 1);
        lua_settop(L, top);
        return r;
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        if (IsNumber<T1>() && IsNumber<T2>() && IsNumber<TR>())
        {
            double* args = stackalloc double[2];
            args[0] = ToDouble(a);
            args[1] = ToDouble(b);
            return CallNumbers<TR>(args, 2);
        }
        if (!TryBeginCall(out nint L, out int top)) return default!;
        LuaStack.Push(L, a);
        LuaStack.Push(L, b);
        PCall(L, top, 1);
        TR r = LuaStack.Check<TR>(L, top + 1);
        lua_settop(L, top);
        return r;
    }

    /// <summary>
    /// Calls with two values and reads the one result without boxing a number: a Lua number comes back in
    /// <paramref name="number"/> (and the call returns true); anything else comes back as <c>Invoke&lt;…, object?&gt;</c>
    /// would give it, in <paramref name="other"/>. For hooks polled every frame whose answer is usually a number.
    /// </summary>
    public bool InvokeForNumber<T1, T2>(T1 a, T2 b, out double number, out object? other)
    {
        int top = BeginCall(out nint L);
        LuaStack.Push(L, a);
        LuaStack.Push(L, b);
        PCall(L, top, 1);
        try
        {
            if (lua_type(L, top + 1) == LUA_TNUMBER)
            {
                number = lua_tonumber(L, top + 1);
                other = null;
                return true;
            }
            number = 0;
            other = LuaStack.Check<object?>(L, top + 1);
            return false;
        }
        finally { lua_settop(L, top); }
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        if (!TryBeginCall(out nint L, out int top)) return default!;
        LuaStack.Push(L, a);
        LuaStack.Push(L, b);
        LuaStack.Push(L, c);
        PCall(L, top, 1);
        TR r = LuaStack.Check<TR>(L, top + 1);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Calls with dynamically typed arguments and returns every result as host values.</summary>
    public object?[] CallDynamic(params object?[]? args)
    {
        if (!TryBeginCall(out nint L, out int top)) return [];
        if (args is not null)
        {
            if (lua_checkstack(L, args.Length + 4) == 0) throw new InvalidOperationException("Too many arguments for a Lua call.");
            foreach (var a in args) LuaStack.PushAny(L, a);
        }
        PCall(L, top, LUA_MULTRET);
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaStack.ToAny(L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }
}
