namespace Engine.Core;

/// <summary>
/// Appends time-stamped lines to a file, flushing each one so a crash loses nothing. With a size limit the
/// file stops growing once it is reached, after one line that says so.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _lock = new();
    private readonly long _limit;
    private bool _full;

    public FileLogSink(string path, long limit = long.MaxValue)
    {
        if (limit <= 0) throw new ArgumentOutOfRangeException(nameof(limit), limit, "the log size limit must be positive");
        _limit = limit;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (_full) return;
            if (_writer.BaseStream.Position >= _limit)
            {
                _full = true;
                _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{ConsoleLogSink.Prefix(LogLevel.Error)}] the log reached {_limit} bytes; nothing more is written to it in this run");
                return;
            }
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{ConsoleLogSink.Prefix(level)}] {message}");
        }
    }

    public void Dispose()
    {
        lock (_lock) _writer.Dispose();
    }
}
