using Engine.Core;
using Engine.Lua;

namespace Norvale;

/// <summary>
/// Holds the game's Lua state for the other managers: calls Lua functions by dotted name, looks them up,
/// runs Lua text and collects garbage. While no state is set every operation does nothing.
/// </summary>
public class LuaManager : Manager, ILuaCalls
{
    /// <summary>Chunk name of <see cref="DoString"/>; it only shows up in Lua messages and tracebacks.</summary>
    public const string ChunkName = "LuaManager.DoString";

    /// <summary>The running state, or null (set by the Lua-started notification, cleared by Lua-stopped).</summary>
    public LuaState? lua;

    private LuaState? Live => lua is { IsClosed: false } s ? s : null;

    public void SetLuaState(LuaState? state) => lua = state;

    public void DoFile(string filename) => Live?.DoFile(filename);

    public void DoString(string content) => Live?.DoString(content, ChunkName);

    public T? DoString<T>(string content) => Live is { } s ? s.DoString<T>(content, ChunkName) : default;

    /// <summary>Calls the function by dotted name with the values as its arguments; results are discarded.</summary>
    public void CallFunction(string funcName, params object?[]? args)
    {
        if (Live is not { } s) return;
        using var f = s.GetFunction(funcName);
        f?.CallDynamic(args);
    }

    /// <summary>"name" calls name(); "name|text" calls name(text); pieces after the second are ignored.</summary>
    public void CallLuaFunction(string msg)
    {
        if (string.IsNullOrEmpty(msg) || Live is null) return;
        var pieces = msg.Split('|');
        if (pieces.Length >= 2) CallFunction(pieces[0], pieces[1]);
        else CallFunction(msg);
    }

    /// <summary>The function at the dotted name (kept by the caller, not released by the host), or null.</summary>
    public LuaFunction? GetFunction(string funcName) => Live?.GetFunction(funcName);

    /// <summary>A full Lua garbage-collection cycle.</summary>
    public void LuaGC() => Live?.Collect();

    /// <summary>Host objects currently referenced from Lua (0 without a state).</summary>
    public int LuaObjectCount => Live?.ObjectCount ?? 0;

    // The state belongs to the Lua runtime component; these hooks of the game manager have nothing to do.
    public void InitStart() { }
    public void ReStart() { }
    public void Close() { }
}
