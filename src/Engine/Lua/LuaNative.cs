/*
 * Binds managed code to the LuaJIT C API and to a small native shim, and decides how both
 * libraries get into the process. Before the first static member is used, the static constructor
 * runs EnsureLoaded, which finds or loads LuaJIT, records its handle and registers Resolve. When
 * the runtime binds an import, Resolve answers with that handle for LuaJIT, or opens the shim. The
 * wrappers above work on the stack of the state passed as L and must keep it balanced themselves.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The LuaJIT C API and our shim, as blittable P/Invokes. Calls marked <c>[SuppressGCTransition]</c> neither
/// allocate nor call back into managed code; every call that may allocate keeps the transition, because an
/// allocation can run a finalizer that calls back into C#.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// Logical names rather than file names: Resolve compares them by exact text, so an import must
    /// use these constants to reach the right library.
    /// </summary>
    private const string Lua = "luajit";
    private const string Shim = "nvshim";

    /// <summary>
    /// Pseudo-indices of the Lua 5.1 C API. They address no stack slot, so they stay valid whatever
    /// is pushed or popped, unlike negative stack indexes.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;

    /// <summary>
    /// LUA_TNONE means the index holds no value at all, for example an argument that was not
    /// passed, while LUA_TNIL is a nil really on the stack.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// Zero until loading has succeeded; EnsureLoaded uses it as its done flag and Resolve returns
    /// it.
    /// </summary>
    private static nint s_luaHandle;

    /// <summary>Whether LuaJIT was in the process before <see cref="EnsureLoaded"/> loaded it.</summary>
    internal static bool WasPreloaded { get; private set; }

    static LuaNative() => EnsureLoaded();

    /// <summary>Loads LuaJIT with global symbols (Debian's C modules do not link to it) and the shim beside us.</summary>
    internal static void EnsureLoaded()
    {
        if (s_luaHandle != 0) return;
        lock (typeof(LuaNative))
        {
            // Checked again because another thread may have finished while this one waited for the
            // lock. A second pass would also fail at SetDllImportResolver, which throws when an
            // assembly already has a resolver.
            if (s_luaHandle != 0) return;
            const int RTLD_NOW = 2, RTLD_NOLOAD = 4, RTLD_GLOBAL = 0x100;
            nint handle = 0;
            foreach (var name in new[] { "libluajit-5.1.so.2", "libluajit-5.1.so" })
            {
                // RTLD_NOLOAD gives a handle only if the library is already mapped, and adding
                // RTLD_GLOBAL promotes that copy's symbols to global scope.
                handle = dlopen(name, RTLD_NOW | RTLD_NOLOAD | RTLD_GLOBAL);
                if (handle != 0) break;
            }
            // Must stay between the two loops: after the second one a handle no longer tells a
            // preloaded library from one loaded here.
            WasPreloaded = handle != 0;
            foreach (var name in new[] { "libluajit-5.1.so.2", "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "libluajit-5.1.so" })
            {
                // Tested before loading, so a preloaded copy skips the whole loop and the first
                // name that loads ends it.
                if (handle != 0) break;
                handle = dlopen(name, RTLD_NOW | RTLD_GLOBAL);
            }
            // Thrown from the static constructor, this reaches the caller as the inner exception
            // of a TypeInitializationException, and the class stays unusable for the rest of the
            // process.
            if (handle == 0)
                throw new DllNotFoundException("LuaJIT (libluajit-5.1.so.2) could not be loaded: install libluajit-5.1-2 (sudo apt-get install libluajit-5.1-2).");
            s_luaHandle = handle;
            // The resolver serves the whole assembly, so the libc imports of LuaJitPlacement pass
            // through Resolve too.
            NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name == Lua) return s_luaHandle;
        if (name == Shim)
        {
            var file = Path.Combine(AppContext.BaseDirectory, "libnvshim.so");
            // With an empty assembly location the path is just the bare file name, which dlopen
            // looks up in the loader's search path.
            if (!File.Exists(file)) file = Path.Combine(Path.GetDirectoryName(assembly.Location) ?? "", "libnvshim.so");
            // The flags are RTLD_NOW and RTLD_GLOBAL, whose named constants are local to
            // EnsureLoaded.
            var h = dlopen(file, 2 | 0x100);
            if (h == 0) throw new DllNotFoundException($"The Lua bridge's shim '{file}' could not be loaded; rebuild the Engine project.");
            return h;
        }
        // Zero tells the runtime to go on with its normal library search, as libc.so.6 needs.
        return 0;
    }

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    // ---- state ----
    [DllImport(Lua)] public static extern nint luaL_newstate();
    [DllImport(Lua)] public static extern void lua_close(nint L);
    [DllImport(Lua)] public static extern int lua_gc(nint L, int what, int data);
    [DllImport(Lua)] public static extern int luaL_loadbufferx(nint L, byte* buff, nint size, byte* name, byte* mode);

    /// <summary>Loads source text only: precompiled bytecode is not verified by LuaJIT and could corrupt memory.</summary>
    public static int luaL_loadbuffer(nint L, byte* buff, nint size, byte* name)
    {
        // The mode is a NUL-terminated C string. A binary chunk then gives a non-zero status with
        // the error message on the stack where the function would have been.
        byte* textOnly = stackalloc byte[] { (byte)'t', 0 };
        return luaL_loadbufferx(L, buff, size, name, textOnly);
    }

    // ---- stack ----
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_gettop(nint L);
    /// <summary>
    /// A positive index sets the height itself: LuaRegistrar.EndClass passes c - 1 to drop the
    /// class table at c and everything above it.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    /// <summary>
    /// Pushes do not check for room, so larger sequences reserve it first, as BeginClass does with
    /// 24 slots. Returns 0 when the stack cannot grow.
    /// </summary>
    [DllImport(Lua)] public static extern int lua_checkstack(nint L, int extra);

    [DllImport(Lua), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern nint lua_touserdata(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern nint lua_topointer(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_rawequal(nint L, int a, int b);
    [DllImport(Lua), SuppressGCTransition] public static extern nint lua_objlen(nint L, int idx);
    // Converts numbers in place to strings, which allocates.
    [DllImport(Lua)] public static extern byte* lua_tolstring(nint L, int idx, out nint len);

    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, nint p);
    [DllImport(Lua)] public static extern void lua_pushlstring(nint L, byte* s, nint len);
    [DllImport(Lua)] public static extern void lua_concat(nint L, int n);
    [DllImport(Lua)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(Lua)] public static extern nint lua_newthread(nint L);

    // ---- tables (raw access never runs metamethods) ----
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    /// <summary>
    /// Pops the key and the value, but idx is counted while both are still there. In
    /// LuaRegistrar.GetOrCreateTable the stack is parent, new table, name, copy, so the parent is
    /// -4.
    /// </summary>
    [DllImport(Lua)] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Lua)] public static extern void lua_rawseti(nint L, int idx, int n);
    [DllImport(Lua)] public static extern int lua_setmetatable(nint L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing. Calling
    /// lua_tolstring on a numeric key changes it in place and confuses the traversal.
    /// </summary>
    [DllImport(Lua)] public static extern int lua_next(nint L, int idx);
    /// <summary>
    /// Pops the value and returns its key in table t. It does not return 0, which lets LuaRef use 0
    /// for released.
    /// </summary>
    [DllImport(Lua)] public static extern int luaL_ref(nint L, int t);
    /// <summary>
    /// The number may be handed out again afterwards, so it must be released once only;
    /// LuaRef.Dispose clears its field first.
    /// </summary>
    [DllImport(Lua)] public static extern void luaL_unref(nint L, int t, int r);

    // ---- shim ----
    [DllImport(Shim)] public static extern void nv_openlibs(nint L, int stateId);
    [DllImport(Shim), SuppressGCTransition] public static extern int nv_stateid(nint L);
    /// <summary>
    /// Takes a raw function pointer, so there is no delegate to keep alive.
    /// </summary>
    [DllImport(Shim)] public static extern void nv_pushcallback(nint L, delegate* unmanaged[Cdecl]<nint, int> f);
    [DllImport(Shim)] public static extern int nv_pcall(nint L, int nargs, int nresults);
    [DllImport(Shim)] public static extern void nv_pushfastfunction(nint L, delegate* unmanaged[Cdecl]<nint, double*, double*, int> fast, delegate* unmanaged[Cdecl]<nint, int> slow, int nargs);
    [DllImport(Shim)] public static extern void nv_where(nint L, int level);
    [DllImport(Shim), SuppressGCTransition] public static extern void nv_setmaxdepth(int depth);
    [DllImport(Shim), SuppressGCTransition] public static extern int nv_getdepth();
    [DllImport(Shim), SuppressGCTransition] public static extern int nv_toobjid(nint L, int idx);
    [DllImport(Shim), SuppressGCTransition] public static extern int nv_pushexisting(nint L, int id);
    [DllImport(Shim)] public static extern void nv_pushnewobject(nint L, int id, int mtRef);
    /// <summary>
    /// The arguments after L are stack indexes. With the class table at 5, EndClass passes 7, 5, 8
    /// and 9, then reads __index and __newindex back from the metatable if the class has fast
    /// accessors.
    /// </summary>
    [DllImport(Shim)] public static extern void nv_setinstanceaccess(nint L, int mt, int cls, int getters, int setters);
    [DllImport(Shim)] public static extern void nv_setstaticaccess(nint L, int clsMeta, int sgetters, int ssetters);
    [DllImport(Shim)] public static extern void nv_setenumaccess(nint L, int enumMeta, int values);
    [DllImport(Shim)] public static extern void nv_pushvec(nint L, int kind, float x, float y, float z, float w);
    // Allocates nothing (the field names come from the registry), so no collection step can call back.
    [DllImport(Shim), SuppressGCTransition] public static extern int nv_tovec(nint L, int idx, int kind, float* output);
    [DllImport(Shim)] public static extern int nv_callnumbers(nint L, int reference, double* args, int nargs, int nresults, double* result);
    [DllImport(Shim)] public static extern int nv_callscalars(nint L, int reference, int nargs, double a, double b, double c, double* result);
    [DllImport(Shim)] public static extern int nv_pcallwith(nint L, int nargs, int nresults, int errfunc);
    [DllImport(Shim), SuppressGCTransition] public static extern int nv_pcallbegin(nint L);
    [DllImport(Shim), SuppressGCTransition] public static extern float* nv_benchposptr();
    [DllImport(Shim)] public static extern void nv_pushbenchfloor(nint L);
    [DllImport(Shim)] public static extern void nv_pushbenchpos(nint L);
    [DllImport(Shim)] public static extern double nv_benchcalls(nint L, int reference, int n);

    /// <summary>
    /// Index -1 is the top, so popping 1 sets the top to -2, and popping 0 gives -1, which changes
    /// nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
