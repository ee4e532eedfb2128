namespace Engine.Lua;

/// <summary>An error raised inside Lua, surfacing at the host call site with the Lua message and traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string text) : base(text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        LuaMessage = at < 0 ? text : text[..at];
        LuaTraceback = at < 0 ? "" : text[(at + 1)..];
    }

    /// <summary>The error message alone, without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua traceback ("stack traceback: …"), or empty when there was none.</summary>
    public string LuaTraceback { get; }
}
