using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// One LuaJIT state: standard libraries, explicit package paths, print routed to the engine log, a script
/// loader over search paths (earlier paths win, so the data folder goes first), and the host object table.
/// Single-threaded: use it from the thread that made it.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Chunk name of <see cref="DoString"/> when none is given; it only shows in messages and tracebacks.</summary>
    public const string DefaultChunkName = "LuaState.DoString";

    /// <summary>Lua → host → Lua nesting allowed before a clear Lua error, far below any stack limit.</summary>
    public const int MaxCallDepth = 200;

    private const string SystemLuaPath = "/usr/share/lua/5.1/?.lua;/usr/share/lua/5.1/?/init.lua;/usr/share/luajit-2.1.0-beta3/?.lua";
    private const string SystemLuaCPath = "/usr/lib/x86_64-linux-gnu/lua/5.1/?.so";

    private static readonly object s_statesLock = new();
    private static LuaState?[] s_states = new LuaState?[8];

    private readonly int _id;
    private readonly List<string> _searchPaths = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _metatableCache = new();
    private int _lookupRef;
    internal int _accessRef;
    private int _objectMetatableRef;

    internal readonly LuaObjectTable Objects = new();

    /// <summary>This state's index in the process-wide table (what fast accessors receive).</summary>
    internal int Id => _id;

    internal static LuaState? ById(int id)
    {
        var states = s_states;
        return (uint)id < (uint)states.Length ? states[id] : null;
    }

    public LuaState()
    {
        LuaNative.EnsureLoaded();
        Handle = luaL_newstate();
        if (Handle == 0) throw new OutOfMemoryException("LuaJIT could not create a state.");
        lock (s_statesLock)
        {
            int id = Array.IndexOf(s_states, null, 1);
            if (id < 0) { id = s_states.Length; Array.Resize(ref s_states, id * 2); }
            s_states[id] = this;
            _id = id;
        }
        nv_setmaxdepth(MaxCallDepth);
        nv_openlibs(Handle, _id);
        Setup();
    }

    /// <summary>Traces the JIT compiled while the state warmed up at creation; 0 means its scripts start interpreted.</summary>
    public int WarmUpTraces { get; private set; }

    /// <summary>
    /// True once LuaJIT failed to allocate machine code for this state and the guard turned its JIT off
    /// (with one warning), so that scripts run interpreted instead of recording the same trace forever.
    /// </summary>
    public bool JitFellBackToInterpreter { get; private set; }

    /// <summary>The main lua_State pointer.</summary>
    public nint Handle { get; private set; }

    public bool IsClosed => Handle == 0;

    /// <summary>Script folders, searched in order by <c>require</c> and <see cref="DoFile"/>.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Host objects currently referenced from Lua.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>The state a callback runs in, from any of its threads (coroutines included).</summary>
    public static LuaState FromHandle(nint L)
    {
        int id = nv_stateid(L);
        var states = s_states;
        return (uint)id < (uint)states.Length && states[id] is { } s ? s : throw new InvalidOperationException("Unknown Lua state.");
    }

    /// <summary>Adds a script folder; <paramref name="first"/> puts it before the others (patched copies win).</summary>
    public void AddSearchPath(string folder, bool first = false)
    {
        var full = Path.GetFullPath(folder);
        if (!full.EndsWith('/')) full += "/";
        _searchPaths.Remove(full);
        if (first) _searchPaths.Insert(0, full); else _searchPaths.Add(full);
        UpdatePackagePath();
    }

    /// <summary>Finds a script by module name ("a.b") or file name ("a/b.lua") along the search paths.</summary>
    public string? FindScript(string name)
    {
        var rel = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name.Replace('.', '/') + ".lua";
        if (Path.IsPathRooted(rel)) return File.Exists(rel) ? rel : null;
        if (rel.Split('/').Contains("..")) return null;
        foreach (var dir in _searchPaths)
        {
            var file = dir + rel;
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Compiles and runs a chunk; errors surface as <see cref="LuaException"/>.</summary>
    public void DoString(string code, string chunkName = DefaultChunkName)
    {
        ThrowIfClosed();
        nint L = Handle;
        int top = lua_gettop(L);
        Load(Encoding.UTF8.GetBytes(code), "=" + chunkName);
        LuaFunction.PCall(L, top, 0);
        lua_settop(L, top);
    }

    /// <summary>Runs a chunk and returns its first result converted to T.</summary>
    public T DoString<T>(string code, string chunkName = DefaultChunkName)
    {
        ThrowIfClosed();
        nint L = Handle;
        int top = lua_gettop(L);
        Load(Encoding.UTF8.GetBytes(code), "=" + chunkName);
        LuaFunction.PCall(L, top, 1);
        try { return LuaStack.Check<T>(L, top + 1); }
        finally { lua_settop(L, top); }
    }

    /// <summary>Loads and runs a script found along the search paths (or an absolute path).</summary>
    public void DoFile(string name, params object?[] args)
    {
        ThrowIfClosed();
        var file = FindScript(name) ?? throw new FileNotFoundException($"Lua script '{name}' was not found in the search paths ({string.Join(", ", _searchPaths)}).", name);
        nint L = Handle;
        int top = lua_gettop(L);
        Load(File.ReadAllBytes(file), "@" + file);
        foreach (var a in args) LuaStack.PushAny(L, a);
        LuaFunction.PCall(L, top, 0);
        lua_settop(L, top);
    }

    private void Load(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfClosed();
        LuaStack.ThrowIfInFastAccessor();
        DrainUnrefs();
        nint L = Handle;
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = code) fixed (byte* n = name) status = luaL_loadbuffer(L, p, code.Length, n);
        if (status != 0)
        {
            string message = LuaStack.ToStringRaw(L, -1) ?? "syntax error";
            lua_pop(L, 1);
            throw new LuaException(message);
        }
    }

    /// <summary>
    /// Looks a function up by its dotted global name ("Module.func"); a missing one is logged as an error and
    /// gives null. The lookup runs protected, so metatables on the way cannot break the host.
    /// </summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        int reference = Lookup(dottedName, LUA_TFUNCTION);
        if (reference == 0)
        {
            Log.Error($"Lua function {dottedName} does not exist");
            return null;
        }
        return new LuaFunction(this, reference);
    }

    /// <summary>A handle on the global table value at the dotted name, or null when it is not a table.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        int reference = Lookup(dottedName, LUA_TTABLE);
        return reference == 0 ? null : new LuaTable(this, reference);
    }

    // Resolves a dotted global name, protected, and references the value when it has the wanted type (else 0).
    private int Lookup(string dottedName, int luaType)
    {
        ThrowIfClosed();
        nint L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lookupRef);
        LuaStack.PushString(L, dottedName);
        LuaFunction.PCall(L, top, 1);
        int reference = lua_type(L, -1) == luaType ? luaL_ref(L, LUA_REGISTRYINDEX) : 0;
        lua_settop(L, top);
        return reference;
    }

    /// <summary>Sets a global (raw) to a host value.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ThrowIfClosed();
        nint L = Handle;
        LuaStack.PushString(L, name);
        LuaStack.Push(L, value);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Reads a global (raw) as T.</summary>
    public T GetGlobal<T>(string name)
    {
        ThrowIfClosed();
        nint L = Handle;
        int top = lua_gettop(L);
        LuaStack.PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
        try { return LuaStack.Check<T>(L, -1); }
        finally { lua_settop(L, top); }
    }

    /// <summary>A full garbage-collection cycle (LUA_GCCOLLECT, data 0).</summary>
    public void Collect()
    {
        ThrowIfClosed();
        DrainUnrefs();
        lua_gc(Handle, LUA_GCCOLLECT, 0);
    }

    /// <summary>
    /// Registry references the host holds now (function and table handles, looked-up values): the numbered
    /// registry slots that hold a value, as freed slots hold the number of the next free one. A count that grows
    /// over a long run shows handles that are never released.
    /// </summary>
    public int LiveReferenceCount
    {
        get
        {
            ThrowIfClosed();
            DrainUnrefs();
            nint L = Handle;
            int top = lua_gettop(L);
            int count = 0;
            lua_pushnil(L);
            while (lua_next(L, LUA_REGISTRYINDEX) != 0)
            {
                if (lua_type(L, -2) == LUA_TNUMBER && lua_type(L, -1) != LUA_TNUMBER) count++;
                lua_settop(L, -2);
            }
            lua_settop(L, top);
            return count;
        }
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKb => IsClosed ? 0 : lua_gc(Handle, LUA_GCCOUNT, 0);

    /// <summary>Closes the state; every handle on it is absent from then on.</summary>
    public void Close()
    {
        if (Handle == 0) return;
        LuaStack.ThrowIfInFastAccessor();
        // Freeing the state under a running Lua call would leave that call on freed memory.
        if (nv_getdepth() > 0)
            throw new InvalidOperationException("A Lua state cannot be closed while Lua code is running; close it after the call has returned (for example on the next frame).");
        RemoveSubscriptions();
        nint L = Handle;
        lua_close(L); // runs finalizers, which still find this state
        Handle = 0;
        Objects.Clear();
        _callbacks.Clear();
        lock (s_statesLock) s_states[_id] = null;
    }

    public void Dispose() => Close();

    internal void Unref(int reference)
    {
        if (Handle != 0) luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
    }

    internal void QueueUnref(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        HasPendingUnrefs = true;
    }

    internal volatile bool HasPendingUnrefs;

    internal void DrainUnrefs()
    {
        HasPendingUnrefs = false;
        while (_pendingUnrefs.TryDequeue(out int r)) Unref(r);
    }

    // Every host entry that touches the state checks this, so it also refuses host code that a script called
    // through the FFI: that code runs inside the script's compiled trace, where the state may not be used.
    private void ThrowIfClosed()
    {
        if (Handle == 0) throw new ObjectDisposedException(nameof(LuaState), "The Lua state is closed.");
        if (LuaStack.InFastAccessor) LuaStack.ThrowIfInFastAccessor();
    }

    private void UpdatePackagePath()
    {
        if (Handle == 0) return;
        var sb = new StringBuilder();
        foreach (var dir in _searchPaths) sb.Append(dir).Append("?.lua;");
        sb.Append(SystemLuaPath);
        SetPackageField("path", sb.ToString());
    }

    private void SetPackageField(string field, string value)
    {
        nint L = Handle;
        int top = lua_gettop(L);
        LuaStack.PushString(L, "package");
        lua_rawget(L, LUA_GLOBALSINDEX);
        LuaStack.PushString(L, field);
        LuaStack.PushString(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    // ---- handles and metatables ----

    internal LuaFunction RefFunction(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal LuaTable RefTable(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal void SetMetatable(Type type, int reference)
    {
        _metatables[type] = reference;
        _metatableCache.Clear();
    }

    internal bool IsRegistered(Type type) => _metatables.ContainsKey(type);

    /// <summary>The instance metatable of the nearest registered type of <paramref name="type"/>.</summary>
    internal int MetatableFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out int r)) return r;
        r = _objectMetatableRef;
        for (var t = type; t is not null; t = t.BaseType)
            if (_metatables.TryGetValue(t, out int found)) { r = found; break; }
        _metatableCache[type] = r;
        return r;
    }
}
