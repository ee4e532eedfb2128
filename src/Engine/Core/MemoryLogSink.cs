/*
 * Collects log lines in a list that doubles as its own lock, so logging threads and readers can
 * use it at once.
 */
namespace Engine.Core;

/// <summary>Keeps log lines in memory, for tests and the on-screen overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Returns a copy taken under the lock, so a caller can enumerate it while other threads
        // keep logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lines) return _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
