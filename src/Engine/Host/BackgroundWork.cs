using System.Diagnostics;
using Engine.Core;
using Engine.Web;

namespace Engine.Host;

/// <summary>
/// Lock-step between the frame loop and the work it starts in the background (file copies, requests). A
/// routine that polls a task once per frame sees it finish in whichever frame the thread happens to be done,
/// so with a fixed time step the frame of every completion would vary from run to run. Waiting after each
/// frame until the thread pool is idle and no request is in flight makes that frame the next one, always.
/// </summary>
public static class BackgroundWork
{
    private static bool s_warned;

    /// <summary>True when no work item is queued or running on the thread pool and no request is in flight.</summary>
    public static bool IsIdle
    {
        get
        {
            if (WebRequest.InFlight > 0 || ThreadPool.PendingWorkItemCount > 0) return false;
            ThreadPool.GetMaxThreads(out int maxWorkers, out _);
            ThreadPool.GetAvailableThreads(out int freeWorkers, out _);
            return maxWorkers == freeWorkers;
        }
    }

    /// <summary>
    /// Waits until <see cref="IsIdle"/> holds twice in a row, or until <paramref name="limit"/> has passed without
    /// progress (no byte received by any request), and then opens the next frame for <see cref="WebRequest.Lockstep"/>.
    /// A transfer that keeps moving is waited for (up to four limits in all), so game time does not run ahead of
    /// it on a slow or loaded machine; one that stalls lets the frames go on, and with them the wall-clock
    /// time-outs of whoever waits for it.
    /// </summary>
    public static bool WaitForIdle(TimeSpan limit)
    {
        try { return WaitUntilIdle(limit); }
        finally { WebRequest.BeginFrame(); }
    }

    // A peer that trickles a byte now and then keeps "making progress" for ever; however it moves, one frame
    // waits no longer than this many times the limit, so the wall-clock time-outs of the waiting side (a crawl
    // detection, say) get their frames.
    private const int MostLimitsPerFrame = 4;

    private static bool WaitUntilIdle(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        long received = WebRequest.TotalBytesReceived;
        int spins = 0;
        while (true)
        {
            // Twice: a work item may hand its continuation over just as the first look is taken.
            if (IsIdle && IsIdle) return true;
            long now = WebRequest.TotalBytesReceived;
            if (now != received)
            {
                received = now;
                clock.Restart();
            }
            if (clock.Elapsed > limit || total.Elapsed > limit * MostLimitsPerFrame)
            {
                if (!s_warned)
                    Log.Warning(clock.Elapsed > limit
                        ? $"background work made no progress for {limit.TotalSeconds:0.#} s; the run goes on without waiting (frames may no longer repeat exactly)"
                        : $"background work still running after {(limit * MostLimitsPerFrame).TotalSeconds:0.#} s; the run goes on without waiting (frames may no longer repeat exactly)");
                s_warned = true;
                return false;
            }
            if (++spins < 50) Thread.SpinWait(20);
            else Thread.Sleep(0);
        }
    }
}
