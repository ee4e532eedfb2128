using Engine.Lua;
using Norvale;

namespace Game.BTree;

/// <summary>
/// Access to the scripts' task module: loading it and looking up its functions. Handles are shared per
/// task class and belong to the state they were looked up in; once that state is gone they are looked up
/// again in the current one.
/// </summary>
internal static class LuaTaskModule
{
    internal const string Name = "LuaTask";
    internal const string RequireText = "require('BTree.LuaTask')";

    /// <summary>The state the game's Lua manager runs now, or null.</summary>
    internal static LuaState? Current => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua is { IsClosed: false } s ? s : null;

    /// <summary>True when handles looked up in <paramref name="from"/> cannot serve the current state.</summary>
    internal static bool Stale(LuaState? from) => from is null || from.IsClosed || !ReferenceEquals(from, Current);

    /// <summary>Releases the old handle in <paramref name="slot"/> and looks up LuaTask.<paramref name="func"/>; null when the module lacks it.</summary>
    internal static void Lookup(ref LuaFunction? slot, string func)
    {
        Release(ref slot);
        var f = Util.GetMethod(Name, func);
        slot = LuaRef.IsAbsent(f) ? null : f;
    }

    internal static void Release(ref LuaFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }
}
