using Engine.Lua;

namespace Norvale;

/// <summary>Makes a Lua host set up as the game's: the game's binder and callback register, data folder first.</summary>
public static class GameLua
{
    public static LuaHost CreateHost(string? dataDir, IEnumerable<string> scriptDirs)
    {
        var options = new LuaHostOptions { DataDir = dataDir };
        options.ScriptDirs.AddRange(scriptDirs);
        options.Binders.Add(new LuaBinder());
        options.DelegateRegisters.Add(new DelegateRegister());
        return new LuaHost(options);
    }
}
