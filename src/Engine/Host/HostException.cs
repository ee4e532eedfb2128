namespace Engine.Host;

/// <summary>The host cannot run as asked (no display, a bad option); carries the exit code to use.</summary>
public sealed class HostException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
