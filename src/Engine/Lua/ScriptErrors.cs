using System.Text.RegularExpressions;

namespace Engine.Lua;

/// <summary>
/// Every Lua error that reached the host — a start script, a frame hook, a component or callback the host
/// called — is reported here once it is logged, so that a window can show it over the game and a strict
/// headless run can end on it. Errors a script catches itself (pcall) never get here.
/// </summary>
public static partial class ScriptErrors
{
    /// <summary>Raised on the thread that caught the error, after it was logged.</summary>
    public static event Action<ScriptError>? Raised;

    /// <summary>Reports an error raised inside Lua, caught by the host at <paramref name="where"/>.</summary>
    public static void Report(string where, LuaException e) => Report(new ScriptError(where, e.LuaMessage, LocationOf(e.LuaMessage), e.LuaTraceback));

    /// <summary>Reports a script failure that has no Lua error behind it (a start script that cannot be found).</summary>
    public static void Report(string where, string message) => Report(new ScriptError(where, message, LocationOf(message), ""));

    private static void Report(ScriptError error)
    {
        var raised = Raised;
        if (raised is null) return;
        foreach (Action<ScriptError> listener in raised.GetInvocationList())
        {
            // A listener that fails must not hide the error from the others, nor raise a new one in the caller.
            try { listener(error); }
            catch (Exception e) when (e is not OutOfMemoryException) { Core.Log.Write(Core.LogLevel.Error, $"script error listener: {e.Message}", evenWhenDisabled: true); }
        }
    }

    /// <summary>The "file:line" that starts a Lua error message, or "" when it names none.</summary>
    public static string LocationOf(string message)
    {
        var m = Place().Match(message);
        return m.Success ? m.Groups[1].Value : "";
    }

    [GeneratedRegex(@"^((?:[^\s:]|:(?!\d))+:\d+):")]
    private static partial Regex Place();
}
