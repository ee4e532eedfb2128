using Engine.Lua;

namespace Engine.Hub;

// Reloading one script in the running state (`play --watch`): the edited module is compiled and run, and only
// when both succeed does it take the old one's place. Other scripts keep the table they required, so that
// table becomes a window onto the newest version: emptied, it forwards reads and writes to the module the
// new code works on (its own `M`), and every table already holding the module sees the new functions and
// the live state. Copying the new fields into the old table instead would split the state in two — the new
// code counting in its own table while everyone else reads stale copies, and lost at the next reload.
// OnReload(old) on the new module gets a copy of the running module's fields to carry its state over; the
// start script is run again to redefine its globals, then its global OnReload() is called.
public sealed partial class LuaPlugin
{
    private const string ReloadHelper = """
        local function run(fn, ...)
          local ok, e = xpcall(fn, debug.traceback, ...)
          return ok, e
        end
        -- The window (the table scripts hold) and the module behind it, from earlier reloads of this state.
        local windows = setmetatable({}, { __mode = 'k' })
        return function(name, path, isStart)
          local chunk, err = loadfile(path)
          if not chunk then return err end
          if isStart then
            local ok, e = run(chunk)
            if not ok then return e end
            local hook = rawget(_G, 'OnReload')
            if type(hook) == 'function' then ok, e = run(hook) if not ok then return e end end
            return ''
          end
          local old = package.loaded[name]
          if old == nil then return '' end -- not required yet: the next require reads the new file
          local ok, new = run(chunk, name)
          if not ok then return new end
          if new == nil then new = true end
          local running = windows[old] or old
          if type(running) == 'table' and type(new) ~= 'table' then
            return name .. ' now returns ' .. type(new) .. ' where the running module is a table'
          end
          local previous = running
          if type(running) == 'table' then
            previous = {}
            for k, v in pairs(running) do previous[k] = v end
            if windows[old] == nil then
              for k in pairs(previous) do rawset(old, k, nil) end
            end
            windows[old] = new
            setmetatable(old, { __index = new, __newindex = new })
            new = old
          end
          package.loaded[name] = new
          if type(new) == 'table' and type(new.OnReload) == 'function' then
            ok, err = run(new.OnReload, previous)
            if not ok then return err end
          end
          return ''
        end
        """;

    private LuaFunction? _reload;
    private LuaState? _reloadState;

    /// <summary>
    /// Reloads the script <paramref name="file"/> (below one of the <see cref="ScriptDirectories"/>) in the
    /// running state; returns null when it was reloaded (or is not in use yet), else the error — a script that
    /// does not compile or raises while it runs leaves the old code in place.
    /// </summary>
    public string? ReloadScript(string file)
    {
        var state = State;
        if (state is null) return "the Lua state is not running";
        string? module = ModuleOf(file);
        if (module is null) return $"{file} is not below a script folder ({string.Join(", ", ScriptDirectories)})";
        bool isStart = module == Settings.startScript;
        // One helper per state: it remembers which tables are windows onto reloaded modules.
        if (_reloadState != state || _reload is null)
        {
            _reload?.Dispose();
            _reload = state.DoString<LuaFunction>(ReloadHelper, "LuaPlugin.reload");
            _reloadState = state;
        }
        string error = _reload.Invoke<string, string, bool, string>(module, Path.GetFullPath(file), isStart);
        if (error.Length > 0) return error;
        // The start script may have replaced its frame hooks.
        for (int i = 0; i < _frameHooks.Length; i++)
        {
            _frameHooks[i]?.Dispose();
            _frameHooks[i] = FindGlobal(((FrameHook)i).ToString());
        }
        _hookErrors.Clear();
        return null;
    }

    /// <summary>The module name of a script file ("battle/flow.lua" below a script folder is "battle.flow"), or null.</summary>
    public string? ModuleOf(string file)
    {
        string full = Path.GetFullPath(file);
        foreach (string dir in ScriptDirectories)
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal) || !full.EndsWith(".lua", StringComparison.Ordinal)) continue;
            return full[root.Length..^4].Replace(Path.DirectorySeparatorChar, '.');
        }
        return null;
    }
}
