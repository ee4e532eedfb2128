using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Builds the Lua module tree: namespace tables, class tables (methods, properties with getters and setters,
/// static members, "New", "__eq", "__tostring") and read-only enum tables. Used by generated wrappers.
/// Modules and classes nest like a stack: Begin… pushes, End… pops.
/// </summary>
public sealed unsafe class LuaRegistrar
{
    private readonly LuaState _state;
    private readonly nint L;
    private int _classBase;
    private Type? _classType;
    private string _classFullName = "";
    private int _enumBase;
    private bool _hasFast;

    public LuaRegistrar(LuaState state)
    {
        _state = state;
        L = state.Handle;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Opens (creating when missing) the table <paramref name="name"/> inside the current one.</summary>
    public void BeginModule(string name)
    {
        lua_checkstack(L, 16);
        GetOrCreateTable(name);
    }

    public void EndModule() => lua_pop(L, 1);

    /// <summary>Opens a dotted module path ("Engine.Core"); returns how many tables to close.</summary>
    public int BeginModules(string dotted)
    {
        if (dotted.Length == 0) return 0;
        var parts = dotted.Split('.');
        foreach (var p in parts) BeginModule(p);
        return parts.Length;
    }

    public void EndModules(int count)
    {
        if (count > 0) lua_pop(L, count);
    }

    private void GetOrCreateTable(string name)
    {
        LuaStack.PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 4);
        LuaStack.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
    }

    /// <summary>Opens the class table of <paramref name="type"/> in the current module.</summary>
    public void BeginClass(Type type, string? name, string fullName)
    {
        lua_checkstack(L, 24);
        // C: the class table scripts see (a type registered without a name gets metatables only).
        if (name is null) lua_createtable(L, 0, 4);
        else GetOrCreateTable(name);
        _classBase = lua_gettop(L);
        lua_createtable(L, 0, 2);     // CM: its metatable (static access)
        lua_createtable(L, 0, 8);     // M: the instance metatable
        lua_createtable(L, 0, 8);     // G: instance getters
        lua_createtable(L, 0, 8);     // S: instance setters
        lua_createtable(L, 0, 4);     // SG: static getters
        lua_createtable(L, 0, 4);     // SS: static setters
        lua_createtable(L, 0, 0);     // F: fast vector accessors
        _hasFast = false;
        _classType = type;
        _classFullName = fullName;
        SetMeta("__gc", &LuaState.GcObject);
        SetMeta("__tostring", &LuaState.ObjectToString);
        SetMeta("__eq", &LuaState.ObjectEquals);
        Function("__tostring", &LuaState.ObjectToString);
        Function("__eq", &LuaState.ObjectEquals);
        LuaStack.PushString(L, "__metatable");
        lua_pushvalue(L, _classBase);
        lua_rawset(L, _classBase + 2);
        LuaStack.PushString(L, "__type");   // what typeof(C) returns
        LuaStack.PushObject(L, type);
        lua_rawset(L, _classBase);
    }

    /// <summary>A function in the class table (methods with all overloads, "New", static functions).</summary>
    public void Function(string name, delegate* unmanaged[Cdecl]<nint, int> f)
    {
        LuaStack.PushString(L, name);
        nv_pushcallback(L, f);
        lua_rawset(L, _classBase);
    }

    /// <summary>
    /// A static function taking only numbers: calls with that many numbers go straight to <paramref name="fast"/>
    /// (which returns 1 with a result in *result, 0 without, or the error sentinel); any other call goes to
    /// <paramref name="slow"/>, the generic wrapper.
    /// </summary>
    public void FastFunction(string name, delegate* unmanaged[Cdecl]<nint, double*, double*, int> fast, delegate* unmanaged[Cdecl]<nint, int> slow, int nargs)
    {
        if ((uint)nargs > 4) throw new ArgumentOutOfRangeException(nameof(nargs), "fast functions take at most 4 numbers");
        LuaStack.PushString(L, name);
        nv_pushfastfunction(L, fast, slow, nargs);
        lua_rawset(L, _classBase);
    }

    /// <summary>A metamethod of the instances ("__add", "__call", …).</summary>
    public void SetMeta(string name, delegate* unmanaged[Cdecl]<nint, int> f)
    {
        LuaStack.PushString(L, name);
        nv_pushcallback(L, f);
        lua_rawset(L, _classBase + 2);
    }

    /// <summary>An instance field or property; a null getter or setter makes it write-only or read-only.</summary>
    public void Var(string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set)
    {
        SetAccessor(_classBase + 3, name, get);
        SetAccessor(_classBase + 4, name, set);
        if (get == null && set != null) SetAccessor(_classBase + 3, name, &LuaState.WriteOnly);
    }

    /// <summary>A static field or property, read and written through the class table.</summary>
    public void StaticVar(string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set)
    {
        SetAccessor(_classBase + 5, name, get);
        SetAccessor(_classBase + 6, name, set);
        if (get == null && set != null) SetAccessor(_classBase + 5, name, &LuaState.WriteOnly);
    }

    /// <summary>
    /// Adds FFI-callable accessors to a vector-valued instance property already added with <see cref="Var"/>:
    /// the getter fills four floats, the setter takes them; both return 0, or 1 with the message in
    /// <see cref="LuaStack.FastError"/>. Kinds: 0 Vector2, 1 Vector3, 2 Vector4, 3 Quaternion, 4 Color.
    /// </summary>
    public void FastVector(string name, int kind, delegate* unmanaged[Cdecl]<int, int, float*, int> get,
        delegate* unmanaged[Cdecl]<int, int, float, float, float, float, int> set)
    {
        LuaStack.PushString(L, name);
        lua_createtable(L, 3, 0);
        lua_pushnumber(L, kind);
        lua_rawseti(L, -2, 1);
        if (get != null) { lua_pushlightuserdata(L, (nint)get); lua_rawseti(L, -2, 2); }
        if (set != null) { lua_pushlightuserdata(L, (nint)set); lua_rawseti(L, -2, 3); }
        lua_rawset(L, _classBase + 7);
        _hasFast = true;
    }

    /// <summary>
    /// Makes the method <paramref name="name"/>, already added with <see cref="Function"/>, callable through the
    /// FFI: scripts get a Lua function that checks the arguments against <paramref name="signature"/> and calls
    /// <paramref name="fn"/>, or the generic function for any other arguments (see access.lua for the format).
    /// </summary>
    public void FastMethod(string name, string signature, void* fn)
    {
        if (fn == null) throw new ArgumentNullException(nameof(fn));
        LuaStack.PushString(L, name);
        lua_createtable(L, 2, 0);
        LuaStack.PushString(L, signature);
        lua_rawseti(L, -2, 1);
        lua_pushlightuserdata(L, (nint)fn);
        lua_rawseti(L, -2, 2);
        lua_rawset(L, _classBase + 7);
        _hasFast = true;
    }

    private void SetAccessor(int table, string name, delegate* unmanaged[Cdecl]<nint, int> f)
    {
        if (f == null) return;
        LuaStack.PushString(L, name);
        lua_pushlightuserdata(L, (nint)f);
        lua_rawset(L, table);
    }

    public void EndClass()
    {
        int c = _classBase;
        nv_setinstanceaccess(L, c + 2, c, c + 3, c + 4);
        if (_hasFast)
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state._accessRef);
            LuaStack.PushString(L, "__index");
            lua_rawget(L, c + 2);
            LuaStack.PushString(L, "__newindex");
            lua_rawget(L, c + 2);
            lua_pushvalue(L, c);
            lua_pushvalue(L, c + 7);
            lua_pushnumber(L, _state.Id);
            LuaFunction.PCall(L, top, 2);
            LuaStack.PushString(L, "__newindex");
            lua_insert(L, -2);
            lua_rawset(L, c + 2);
            LuaStack.PushString(L, "__index");
            lua_insert(L, -2);
            lua_rawset(L, c + 2);
            lua_settop(L, top);
        }
        nv_setstaticaccess(L, c + 1, c + 5, c + 6);
        lua_pushvalue(L, c + 1);
        lua_setmetatable(L, c);
        lua_pushvalue(L, c + 2);
        int mtRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _state.SetMetatable(_classType!, mtRef);
        lua_settop(L, c - 1);
        _classType = null;
    }

    /// <summary>The full type name of the class being registered (for error texts).</summary>
    public string CurrentClass => _classFullName;

    /// <summary>Opens a read-only enum table; values are numbers, plus "IntToEnum".</summary>
    public void BeginEnum(string name)
    {
        lua_checkstack(L, 8);
        GetOrCreateTable(name);
        _enumBase = lua_gettop(L);
        lua_createtable(L, 0, 2);  // its metatable
        lua_createtable(L, 0, 8);  // the values
        LuaStack.PushString(L, "IntToEnum");
        nv_pushcallback(L, &LuaState.IntToEnum);
        lua_rawset(L, _enumBase + 2);
    }

    public void EnumValue(string name, double value)
    {
        LuaStack.PushString(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, _enumBase + 2);
    }

    public void EndEnum()
    {
        int e = _enumBase;
        nv_setenumaccess(L, e + 1, e + 2);
        lua_pushvalue(L, e + 1);
        lua_setmetatable(L, e);
        lua_settop(L, e - 1);
    }

    /// <summary>A plain function in the current module (callback constructors, helpers).</summary>
    public void ModuleFunction(string name, delegate* unmanaged[Cdecl]<nint, int> f)
    {
        LuaStack.PushString(L, name);
        nv_pushcallback(L, f);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Sets global <paramref name="name"/> to the table at the dotted path <paramref name="dotted"/> (read from
    /// the global table); used with no module open, after a class is registered in its namespace.
    /// </summary>
    public void GlobalAlias(string dotted, string name)
    {
        lua_checkstack(L, 8);
        int top = lua_gettop(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in dotted.Split('.'))
        {
            LuaStack.PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, top); throw new InvalidOperationException($"cannot alias {dotted} as {name}: it is not a registered table"); }
        }
        LuaStack.PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }

    /// <summary>Closes the registrar (pops the global table).</summary>
    public void Finish() => lua_pop(L, 1);
}
