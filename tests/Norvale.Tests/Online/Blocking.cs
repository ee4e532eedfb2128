namespace Norvale.Tests.Online;

/// <summary>
/// Waits for a task on the calling thread. The online tests stay synchronous on purpose: the host's
/// main-thread checks remember the test thread, and an awaiting test would move every test after it to a
/// thread-pool thread.
/// </summary>
internal static class Blocking
{
    public static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public static void Wait(Task task) => task.GetAwaiter().GetResult();
}
