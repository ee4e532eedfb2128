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
        if (IsNumber<T1>()) { CallScalars(1, ToDouble(a), 0); return; }
        if (!TryBeginCall(out nint L, out int top)) return;
        LuaStack.Push(L, a);
        PCall(L, top, 0);
        lua_settop(L, top);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (IsNumber<T1>() && IsNumber<T2>()) { CallScalars(2, ToDouble(a), ToDouble(b)); return; }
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

    // Numbers in, a number (or nothing) out: one native call does the whole convention, the numbers passed as
    // scalars. The checks are the ones BeginCall makes, with the rare cases out of line.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool EnterNumbers(out nint L)
    {
        var state = State;
        L = state.Handle;
        if (L == 0) return false;
        if (Reference == 0) ThrowAbsent();
        if (LuaStack.InFastAccessor || state.HasPendingUnrefs) PrepareSlow(state);
        return true;
    }

    private static void PrepareSlow(LuaState state)
    {
        LuaStack.ThrowIfInFastAccessor();
        if (state.HasPendingUnrefs) state.DrainUnrefs();
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowAbsent() =>
        throw new InvalidOperationException("The Lua function handle is absent (never given, released, or its state has closed).");

    // The error message (with traceback) is on top of the stack.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowTop(nint L)
    {
        string message = LuaStack.ToStringRaw(L, -1) ?? "(error object is not a string)";
        lua_pop(L, 1);
        throw new LuaException(message);
    }

    private T CallScalars<T>(int nargs, double a, double b)
    {
        if (!EnterNumbers(out nint L)) return default!;
        double result;
        if (nv_callscalars(L, Reference, nargs, a, b, 0, &result) != 0) ThrowTop(L);
        return FromDouble<T>(result);
    }

    private void CallScalars(int nargs, double a, double b)
    {
        if (!EnterNumbers(out nint L)) return;
        if (nv_callscalars(L, Reference, nargs, a, b, 0, null) != 0) ThrowTop(L);
    }

    /// <summary>
    /// Calls the function <paramref name="calls"/> times in one crossing: call i takes the i-th group of
    /// <c>args.Length / calls</c> numbers of <paramref name="args"/> and leaves its <c>results.Length / calls</c>
    /// numbers in the i-th group of <paramref name="results"/> (each result must be a number). For per-frame
    /// work over many objects, where one crossing per object would dominate. A Lua error in call i is a
    /// <see cref="LuaException"/> (with traceback) once call i has failed: the calls before it have run and
    /// written their results, the calls after it do not run. Does nothing once the state has closed.
    /// </summary>
    public void InvokeEach(int calls, ReadOnlySpan<double> args, Span<double> results)
    {
        var (nargs, nresults) = BatchShape(calls, args.Length, results.Length);
        if (calls == 0 || !EnterNumbers(out nint L)) return;
        int driver = State.BatchDriver(nargs, nresults);
        int top = lua_gettop(L);
        int h = nv_pcallbegin(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, driver);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        long* cell = State.BatchCell;
        // A batch made from inside another one's calls puts the outer batch back when it ends.
        long saved0 = cell[0], saved1 = cell[1], saved2 = cell[2], saved3 = cell[3];
        fixed (double* a = args)
        fixed (double* r = results)
        {
            // The spans stay pinned while the driver reads and writes them; the cell names them only meanwhile.
            cell[0] = (long)a;
            cell[1] = (long)r;
            int* counts = (int*)(cell + 2);
            counts[0] = calls;
            counts[1] = args.Length;
            counts[2] = results.Length;
            int status = nv_pcallwith(L, 1, 0, h);
            cell[0] = saved0;
            cell[1] = saved1;
            cell[2] = saved2;
            cell[3] = saved3;
            if (status != 0)
            {
                string message = LuaStack.ToStringRaw(L, -1) ?? "(error object is not a string)";
                lua_settop(L, top);
                throw new LuaException(message);
            }
        }
        lua_settop(L, top);
    }

    private static (int Args, int Results) BatchShape(int calls, int args, int results)
    {
        if (calls < 0) throw new ArgumentOutOfRangeException(nameof(calls), calls, "the number of calls cannot be negative");
        if (calls == 0)
        {
            if (args != 0 || results != 0) throw new ArgumentException($"no calls, but {args} arguments and {results} results given");
            return (0, 0);
        }
        if (args % calls != 0) throw new ArgumentException($"{args} arguments do not split evenly into {calls} calls", nameof(args));
        if (results % calls != 0) throw new ArgumentException($"{results} results do not split evenly into {calls} calls", nameof(results));
        return (args / calls, results / calls);
    }

    /// <summary>
    /// Calls the function once per argument (<c>f(args[i])</c>), with the function and the traceback handler
    /// fetched once for all the calls. Errors as for <see cref="InvokeEach(int, ReadOnlySpan{double}, Span{double})"/>.
    /// </summary>
    public void CallEach<T1>(ReadOnlySpan<T1> args)
    {
        if (!TryBeginCall(out nint L, out int top)) return;
        int fn = lua_gettop(L);
        int h = nv_pcallbegin(L);
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                lua_pushvalue(L, fn);
                LuaStack.Push(L, args[i]);
                if (nv_pcallwith(L, 1, 0, h) != 0) ThrowTop(L);
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Calls the function once per argument and reads its first result: <c>results[i] = f(args[i])</c>, with the
    /// function and the traceback handler fetched once for all the calls. <paramref name="results"/> must be as
    /// long as <paramref name="args"/>. Errors as for <see cref="InvokeEach(int, ReadOnlySpan{double}, Span{double})"/>.
    /// </summary>
    public void InvokeEach<T1, TR>(ReadOnlySpan<T1> args, Span<TR> results)
    {
        if (results.Length != args.Length)
            throw new ArgumentException($"{args.Length} arguments need as many results, got room for {results.Length}", nameof(results));
        if (!TryBeginCall(out nint L, out int top)) return;
        int fn = lua_gettop(L);
        int h = nv_pcallbegin(L);
        int based = lua_gettop(L);
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                lua_pushvalue(L, fn);
                LuaStack.Push(L, args[i]);
                if (nv_pcallwith(L, 1, 1, h) != 0) ThrowTop(L);
                results[i] = LuaStack.Check<TR>(L, based + 1);
                lua_settop(L, based);
            }
        }
        finally { lua_settop(L, top); }
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        if (IsNumber<T1>() && IsNumber<TR>()) return CallScalars<TR>(1, ToDouble(a), 0);
        if (!TryBeginCall(out nint L, out int top)) return default!;
        LuaStack.Push(L, a);
        PCall(L, top, 1);
        TR r = LuaStack.Check<TR>(L, top + 1);
        lua_settop(L, top);
        return r;
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        if (IsNumber<T1>() && IsNumber<T2>() && IsNumber<TR>()) return CallScalars<TR>(2, ToDouble(a), ToDouble(b));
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
