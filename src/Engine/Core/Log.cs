namespace Engine.Core;

/// <summary>The engine log: four levels, an on/off switch and any number of sinks. Thread-safe.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    /// <summary>
    /// When false only errors are written: release runs switch the chatter off, but a script error or a
    /// host exception that nobody sees is a bug that nobody can fix, so errors always pass.
    /// </summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Verbose;

    /// <summary>Raised for every line written, after the sinks (the game's log callback listens here).</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink, for hosts that decide where logs go (and tests that capture them).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock) s_sinks = sinks.ToArray();
    }

    public static void Verbose(string message) => Write(LogLevel.Verbose, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs an exception as an error with where it happened and its stack. A Lua error carries its own
    /// "file:line" message and Lua traceback, which say where the script failed; the host's stack adds nothing.
    /// </summary>
    public static void Exception(Exception e, string where)
    {
        Write(LogLevel.Error, Describe(e, where));
        if (e is Lua.LuaException lua) Lua.ScriptErrors.Report(where, lua);
    }

    /// <summary>The text <see cref="Exception"/> writes.</summary>
    public static string Describe(Exception e, string where)
    {
        if (e is Lua.LuaException lua) return $"{where}: {lua.Message}";
        var inner = e.InnerException is { } cause ? $"\n--- caused by {cause.GetType().Name}: {cause.Message}" : "";
        return $"{where}: {e.GetType().Name}: {e.Message}{inner}\n{e.StackTrace}";
    }

    public static void Write(LogLevel level, string message) => Write(level, message, evenWhenDisabled: false);

    /// <summary>Writes a line; channels of their own (a device log) pass <paramref name="evenWhenDisabled"/> to ignore <see cref="Enabled"/>.</summary>
    public static void Write(LogLevel level, string message, bool evenWhenDisabled)
    {
        if (!(Enabled || evenWhenDisabled || level == LogLevel.Error) || level < MinimumLevel) return;
        var sinks = s_sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { } // a full disk or closed console must never take the game down
        }
        MessageLogged?.Invoke(level, message);
    }
}
