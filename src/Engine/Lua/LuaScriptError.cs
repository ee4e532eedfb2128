namespace Engine.Lua;

/// <summary>Thrown by bound members to raise a Lua error with exactly this message (plus the script position).</summary>
public sealed class LuaScriptError(string message) : Exception(message);
