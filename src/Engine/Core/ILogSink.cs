namespace Engine.Core;

/// <summary>Receives every log line that passes the log's switches. Called on the logging thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
