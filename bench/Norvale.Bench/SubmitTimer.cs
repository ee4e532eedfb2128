using System.Runtime.InteropServices;

namespace Norvale.Bench;

/// <summary>
/// The drawing thread's own CPU time from the start of a frame up to its submission (just before the
/// frame is handed to the window library's end-of-frame, which flushes the batch and swaps). Under a
/// software renderer the swap waits for the rasteriser, so the whole-frame time is mostly the
/// rasteriser's; this part shows what the frame costs the CPU before the GPU (or its stand-in) gets it.
/// Thread CPU time leaves out the time other processes take the core away.
/// </summary>
internal sealed class SubmitTimer
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private double _start, _total;
    private int _frames;

    /// <summary>CPU seconds this thread has run.</summary>
    public static double ThreadSeconds()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0)
            throw new InvalidOperationException($"clock_gettime(CLOCK_THREAD_CPUTIME_ID) failed with errno {Marshal.GetLastPInvokeError()}");
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    public void FrameStart() => _start = ThreadSeconds();

    public void Submitting()
    {
        _total += ThreadSeconds() - _start;
        _frames++;
    }

    /// <summary>Milliseconds per frame since the last call, and starts over.</summary>
    public double TakeMsPerFrame()
    {
        double ms = _frames == 0 ? 0 : _total * 1000 / _frames;
        _total = 0;
        _frames = 0;
        return ms;
    }
}
