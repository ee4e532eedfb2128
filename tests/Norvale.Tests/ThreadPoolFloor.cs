using System.Runtime.CompilerServices;

namespace Norvale.Tests;

/// <summary>
/// Tests that run in parallel hold pool threads while they wait for child processes, servers and workers of
/// their own, and the pool adds threads only slowly once its floor is reached. Under it the output of a
/// finished child, or the answer of an in-process server, would wait for a free thread, and a test would
/// read a run as silent or a server as slow. A higher floor gives them threads at once.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(io, 128));
    }
}
