/*
 * Replaces the real platform in tests: the three call methods pass through Record, which lists the
 * call and then throws if a test has set Throw.
 */
namespace Norvale.Tests.Services;

/// <summary>A platform bridge that records every call and answers from settable values.</summary>
public sealed class RecordingBridge : IPlatformBridge
{
    public readonly List<(string Kind, string Method, object?[] Args)> Calls = new();
    public bool HasNativeSide { get; set; } = true;
    public int IntResult { get; set; }
    public Exception? Throw { get; set; }

    public void CallActivity(string method, params object?[] args) => Record("activity", method, args);

    public int CallActivityInt(string method, params object?[] args)
    {
        Record("activity", method, args);
        return IntResult;
    }

    public void CallNotification(string method, params object?[] args) => Record("notification", method, args);

    private void Record(string kind, string method, object?[] args)
    {
        // Listed before the throw, so a test can still see a call that failed; in that case
        // CallActivityInt never gets to return IntResult.
        Calls.Add((kind, method, args));
        if (Throw is not null) throw Throw;
    }
}
