namespace Norvale;

/// <summary>Holds the game's Lua state for the managers and Util's Lua operations.</summary>
public class LuaManager : Manager
{
}
