using System.Collections;
using Engine.Core;
using Engine.Device;
using Engine.Lua;

namespace Engine.Hub;

/// <summary>
/// The hub's Lua plug-in: creates the Lua state with every binder, sends the Lua-started notification,
/// runs the start script and calls its "Main", drives the scripts every frame, forwards scene loads,
/// pause and focus, and on shut-down calls "OnApplicationQuit" and "OnAppReset" and sends Lua-stopped.
/// <see cref="Restart"/> replaces the state with a fresh one that runs the start script again.
/// </summary>
public sealed partial class LuaPlugin : Plugin
{
    public const string LuaStartedNotification = "NOTIFY_LUA_STARTED";
    public const string LuaStoppedNotification = "NOTIFY_LUA_STOPPED";

    /// <summary>
    /// The process's exit code after the start script or its "Main" raised. The run goes on (the loop never
    /// stops for a script error), but it ends with this code, so a broken start cannot pass for a good run.
    /// </summary>
    public const int ScriptFailureExitCode = 3;

    // A frame hook that raises raises again next frame: its first error is logged in full, repeats only
    // as a count now and then, so that one mistake cannot fill the disk.
    private readonly Dictionary<string, int> _hookErrors = new(StringComparer.Ordinal);

    internal enum FrameHook { Update, LateUpdate, FixedUpdate }

    private LuaHost? _host;
    private LuaLoop? _loop;
    private readonly LuaFunction?[] _frameHooks = new LuaFunction?[3];
    private World? _world;

    public override string Name => "Lua";
    public override int StartOrder => 100;

    public LuaPluginSettings Settings { get; private set; } = new();

    /// <summary>The writable data folder whose "lua/" copy of the scripts wins; set by the game before start.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Packaged script folders, searched after the data folder.</summary>
    public List<string> ScriptDirectories { get; } = new();

    /// <summary>Searches <see cref="ScriptDirectories"/> before the data folder (a development run of a game folder).</summary>
    public bool ScriptDirectoriesFirst { get; set; }

    /// <summary>The running state, or null before start and after shut-down.</summary>
    public LuaState? State => _host?.State is { IsClosed: false } s ? s : null;

    /// <summary>How many states this plug-in has started (1 after boot, 2 after the first restart, …).</summary>
    public int Generation { get; private set; }

    public override void Init() => Settings = PluginHub.GetConfig<LuaPluginSettings>(Name) ?? new LuaPluginSettings();

    public override IEnumerator? OnStart()
    {
        StartState();
        yield break;
    }

    /// <summary>Closes the running state (with its quit calls and the stopped notification) and starts a new one.</summary>
    public void Restart()
    {
        StopState();
        StartState();
    }

    public override void OnShutdown() => StopState();

    private void StartState()
    {
        var options = new LuaHostOptions { DataDir = DataDirectory, ScriptDirsFirst = ScriptDirectoriesFirst };
        options.ScriptDirs.AddRange(ScriptDirectories);
        _host = new LuaHost(options);
        Generation++;
        var state = _host.State;
        if (!Settings.enableSocket)
            state.DoString("""
                for _, name in ipairs({ 'socket.core', 'mime.core' }) do
                  package.loaded[name] = nil
                  package.preload[name] = function() error(name .. ' is switched off for this game', 2) end
                end
                """, "LuaPlugin.setup");
        EnsureLoop();
        state.SetGlobal("_GPlugin", this);
        state.SetGlobal("DEBUG", Settings.debug);
        PluginHub.Notify(LuaStartedNotification, new NotificationContext(state));

        _world = World.Current;
        _world.SceneLoaded += OnSceneLoaded;
        _hookErrors.Clear();
        try { _host.RunFile(Settings.startScript); }
        catch (Exception e) when (e is LuaException or FileNotFoundException)
        {
            // A start script that did not run to its end has defined an unknown part of its entry points:
            // calling any of them would only pile further errors on the first one.
            ReportStartFailure($"Lua start script '{Settings.startScript}' failed", e);
            return;
        }
        for (int i = 0; i < _frameHooks.Length; i++) _frameHooks[i] = FindGlobal(((FrameHook)i).ToString());
        try { CallGlobal("Main"); }
        catch (LuaException e) { ReportStartFailure("Lua Main failed", e); }
    }

    private static void ReportStartFailure(string what, Exception e)
    {
        Log.Error($"{what}: {e.Message}");
        if (e is LuaException lua) ScriptErrors.Report(what, lua);
        else ScriptErrors.Report(what, e.Message);
        Application.ReportFailure(ScriptFailureExitCode);
    }

    private void StopState()
    {
        if (State is null)
        {
            _host = null;
            return;
        }
        try
        {
            CallGlobal("OnApplicationQuit");
            CallGlobal("OnAppReset");
        }
        catch (LuaException e) { Log.Error($"Lua shut-down: {e.Message}"); }
        if (_world is not null) _world.SceneLoaded -= OnSceneLoaded;
        for (int i = 0; i < _frameHooks.Length; i++)
        {
            _frameHooks[i]?.Dispose();
            _frameHooks[i] = null;
        }
        PluginHub.Notify(LuaStoppedNotification);
        _host!.Dispose();
        _host = null;
    }

    private void EnsureLoop()
    {
        if (_loop != null) return;
        var obj = new SceneObject("LuaLoop");
        SceneObject.DontDestroyOnLoad(obj);
        _loop = obj.AddComponent<LuaLoop>();
        _loop.Plugin = this;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => CallGlobal("OnLevelWasLoaded", scene.Name);

    internal void CallFrameHook(FrameHook hook)
    {
        var f = _frameHooks[(int)hook];
        if (f is null || State is null) return;
        try
        {
            switch (hook)
            {
                case FrameHook.Update: f.Call(Time.DeltaTime, Time.UnscaledDeltaTime); break;
                case FrameHook.FixedUpdate: f.Call(Time.FixedDeltaTime); break;
                default: f.Call(); break;
            }
        }
        catch (LuaException e) { ReportHookError(hook, e); }
    }

    private void ReportHookError(FrameHook hook, LuaException e)
    {
        string key = hook + "\n" + e.Message;
        int count = _hookErrors.TryGetValue(key, out int seen) ? seen + 1 : 1;
        _hookErrors[key] = count;
        if (count == 1)
        {
            Log.Error($"Lua {hook}: {e.Message}");
            ScriptErrors.Report($"Lua {hook}", e);
        }
        else if (IsPowerOfTen(count)) Log.Error($"Lua {hook}: the same error again, {count} times so far: {e.LuaMessage}");
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>Calls a global function of the scripts when it exists (a missing one is logged and skipped).</summary>
    internal void CallGlobal(string name, params object?[] args)
    {
        var state = State;
        if (state is null) return;
        using var f = state.GetFunction(name);
        f?.CallDynamic(args);
    }

    // Frame hooks are optional: look them up without logging their absence.
    private LuaFunction? FindGlobal(string name)
    {
        var state = State!;
        return state.DoString<bool>($"return type(rawget(_G, '{name}')) == 'function'", "LuaPlugin.lookup") ? state.GetFunction(name) : null;
    }
}
