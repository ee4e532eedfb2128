namespace Engine.Hub;

/// <summary>The Lua plug-in's configuration record ("Lua" in the hub settings).</summary>
public sealed class LuaPluginSettings
{
    /// <summary>The start script, found along the search paths ("Main" → Main.lua).</summary>
    public string startScript = "Main";

    /// <summary>The value of the scripts' "DEBUG" global.</summary>
    public bool debug;

    /// <summary>Whether the socket libraries ("socket.core", "mime.core") are offered to the scripts.</summary>
    public bool enableSocket = true;
}
