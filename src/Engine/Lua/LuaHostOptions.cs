namespace Engine.Lua;

/// <summary>How a <see cref="LuaHost"/> sets up its state.</summary>
public sealed class LuaHostOptions
{
    /// <summary>The writable data folder; its "lua/" sub-folder is searched first, so patched scripts win.</summary>
    public string? DataDir { get; set; }

    /// <summary>Packaged script folders, searched after the data folder, in order.</summary>
    public List<string> ScriptDirs { get; } = new();

    /// <summary>
    /// Searches <see cref="ScriptDirs"/> before the data folder: a developer running a game folder edits those
    /// files, and copies an earlier run left in the data folder must not hide the edits.
    /// </summary>
    public bool ScriptDirsFirst { get; set; }

    /// <summary>The binders to run; when empty, every [LuaBinder] class of the loaded assemblies is used.</summary>
    public List<ILuaBinder> Binders { get; } = new();

    /// <summary>The callback registers to run; when empty, every [LuaDelegateRegister] class found is used.</summary>
    public List<ILuaDelegateRegister> DelegateRegisters { get; } = new();
}
