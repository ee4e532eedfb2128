using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// Batched host -> Lua calls (see access.lua): one driver per shape, made on first use, and the state's batch
// cell, where the host puts the arrays and lengths of the batch in progress. The cell is pinned memory that
// lives as long as this object, so the drivers never read a moved or freed one.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<(int Args, int Results), int> _batchDrivers = new();
    private readonly long[] _batchCell = GC.AllocateArray<long>(4, pinned: true);

    /// <summary>The registry reference of the driver that makes calls with <paramref name="nargs"/> numbers in and <paramref name="nresults"/> out.</summary>
    internal int BatchDriver(int nargs, int nresults)
    {
        if (_batchDrivers.TryGetValue((nargs, nresults), out int driver)) return driver;
        ThrowIfClosed();
        nint L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _accessRef);
        LuaStack.PushString(L, "batch");
        lua_pushnumber(L, nargs);
        lua_pushnumber(L, nresults);
        lua_pushlightuserdata(L, (nint)BatchCell);
        LuaFunction.PCall(L, top, 1);
        driver = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        _batchDrivers[(nargs, nresults)] = driver;
        return driver;
    }

    /// <summary>{ const double* args; double* results; int calls, argsLength, resultsLength, pad }.</summary>
    internal long* BatchCell => (long*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _batchCell[0]);
}
