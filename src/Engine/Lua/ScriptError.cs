namespace Engine.Lua;

/// <summary>One Lua error as the host caught it: where it was called from, the message, its "file:line" and the traceback.</summary>
public sealed record ScriptError(string Where, string Message, string Location, string Traceback)
{
    /// <summary>The whole report, as the log and standard error carry it.</summary>
    public string Text => $"{Where}: {Message}" + (Traceback.Length > 0 ? "\n" + Traceback : "");
}
