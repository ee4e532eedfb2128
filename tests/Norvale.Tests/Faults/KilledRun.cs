using System.Diagnostics;
using System.Text;

namespace Norvale.Tests.Faults;

/// <summary>
/// A real `norvale` child process that is killed (SIGKILL, no chance to clean up) a chosen time after it
/// prints a chosen line, the way a phone ends a game that the user swipes away or whose battery dies.
/// </summary>
internal static class KilledRun
{
    public sealed record Outcome(bool Killed, string LastLine, string Output, int? ExitCode);

    /// <summary>
    /// Runs `norvale ARGS`; once a line containing <paramref name="trigger"/> is printed, waits
    /// <paramref name="delay"/> and kills the process. A run that ends first is reported as not killed.
    /// </summary>
    public static Outcome Run(string trigger, TimeSpan delay, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        string last = "";
        using var seen = new ManualResetEventSlim();
        void Collect(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (output)
            {
                output.AppendLine(e.Data);
                last = e.Data;
            }
            if (e.Data.Contains(trigger, StringComparison.Ordinal)) seen.Set();
        }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool killed = false;
        // Guards against a hung child, not measures of speed.
        var guard = Stopwatch.StartNew();
        while (!process.HasExited && guard.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (seen.Wait(20))
            {
                Thread.Sleep(delay);
                try
                {
                    process.Kill(); // SIGKILL
                    killed = true;
                }
                catch (InvalidOperationException) { } // it ended on its own just before
                break;
            }
        }
        if (!process.HasExited && !killed)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"norvale {string.Join(' ', args)} neither printed '{trigger}' nor ended; output:\n{output}");
        }
        process.WaitForExit();
        killed &= process.ExitCode == 137 || process.ExitCode == -1 || process.ExitCode == 128 + 9;
        lock (output) return new Outcome(killed, last, output.ToString(), killed ? null : process.ExitCode);
    }
}
