using System.Diagnostics;
using System.Reflection;
using Engine.Core;

namespace Engine.Lua;

/// <summary>
/// The one way the game and the tools make a Lua state: standard and native libraries, every callback
/// register and binder, the script search paths (data folder first), then scripts run on it.
/// </summary>
public sealed class LuaHost : IDisposable
{
    private static readonly HashSet<Type> s_registeredCallbacks = new();

    public LuaHost(LuaHostOptions? options = null)
    {
        options ??= new LuaHostOptions();
        State = new LuaState();
        try
        {
            foreach (var register in options.DelegateRegisters.Count > 0 ? options.DelegateRegisters : Discover<ILuaDelegateRegister>(typeof(LuaDelegateRegisterAttribute)))
            {
                // The factory table is process-wide: fill it once per register type.
                if (s_registeredCallbacks.Add(register.GetType())) register.Register(LuaDelegates.FactoryTable);
            }
            var started = Stopwatch.GetTimestamp();
            foreach (var binder in options.Binders.Count > 0 ? options.Binders : Discover<ILuaBinder>(typeof(LuaBinderAttribute)))
                binder.Bind(State);
            // The runtime reports to the device log, which stays on when the game switches the engine log off.
            Log.Write(LogLevel.Verbose, string.Format("Lua bind all cost time: {0}ms", (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds), evenWhenDisabled: true);
            foreach (var dir in options.ScriptDirs) State.AddSearchPath(dir);
            if (options.DataDir is { Length: > 0 } data) State.AddSearchPath(Path.Combine(data, "lua"), first: !options.ScriptDirsFirst);
        }
        catch
        {
            State.Close();
            throw;
        }
    }

    public LuaState State { get; }

    /// <summary>Runs a script found along the search paths (or by path); "arg" holds the arguments.</summary>
    public void RunFile(string file, params string[] args)
    {
        if (State.IsClosed) throw new ObjectDisposedException(nameof(LuaHost), "The Lua state is closed.");
        var full = File.Exists(file) ? Path.GetFullPath(file) : file;
        SetArgs(full, args);
        State.DoFile(full, args.Cast<object?>().ToArray());
    }

    /// <summary>Runs a chunk of Lua text.</summary>
    public void RunString(string code, string chunkName = LuaState.DefaultChunkName) => State.DoString(code, chunkName);

    private void SetArgs(string script, string[] args)
    {
        nint L = State.Handle;
        LuaNative.lua_createtable(L, args.Length, 1);
        LuaStack.PushString(L, script);
        LuaNative.lua_rawseti(L, -2, 0);
        for (int i = 0; i < args.Length; i++)
        {
            LuaStack.PushString(L, args[i]);
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
        LuaStack.PushString(L, "arg");
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, LuaNative.LUA_GLOBALSINDEX);
    }

    public void Dispose() => State.Close();

    // The runtime's and the test framework's own assemblies hold no binders; scanning them only costs time.
    private static bool IsFrameworkAssembly(string? name) => name is null
        || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib" || name.StartsWith("xunit", StringComparison.Ordinal)
        || name.StartsWith("testhost", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal);

    /// <summary>Every class with the given mark in the loaded assemblies (and those the entry assembly references).</summary>
    public static List<T> Discover<T>(Type marker) where T : class
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null)
        {
            foreach (var name in entry.GetReferencedAssemblies())
            {
                try { Assembly.Load(name); }
                catch (IOException) { }
                catch (BadImageFormatException) { }
            }
        }
        var found = new List<T>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            if (asm.IsDynamic || IsFrameworkAssembly(asm.GetName().Name)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                if (t.IsDefined(marker, false) && typeof(T).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                    found.Add((T)Activator.CreateInstance(t)!);
        }
        return found;
    }
}
