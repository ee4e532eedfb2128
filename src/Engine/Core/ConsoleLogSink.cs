namespace Engine.Core;

/// <summary>Writes info and verbose lines to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object s_lock = new();

    public void Write(LogLevel level, string message)
    {
        lock (s_lock)
        {
            var writer = level >= LogLevel.Warning ? Console.Error : Console.Out;
            writer.WriteLine($"[{Prefix(level)}] {message}");
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Verbose => "verbose",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
