/*
 * Starts the real command-line tool many times against one temporary data folder, to check that
 * saves made at the same moment do not overwrite each other. The Prefs helper runs one process to
 * its end and returns its exit code and both outputs. Three threads call it side by side, and a
 * last call lists what was kept.
 */
using System.Diagnostics;

namespace Norvale.Tests.Core;

/// <summary>`norvale prefs` run as real, concurrent processes on one data folder.</summary>
public sealed class PrefsProcessTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("norvale-prefs-proc-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private (int Code, string Out, string Err) Prefs(params string[] args)
    {
        // Uses the native executable if the build made one; otherwise dotnet runs the .dll of the
        // same name.
        string tool = Path.Combine(AppContext.BaseDirectory, "Norvale.App");
        var start = new ProcessStartInfo(File.Exists(tool) ? tool : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!File.Exists(tool)) start.ArgumentList.Add(tool + ".dll");
        start.ArgumentList.Add("prefs");
        foreach (string a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data);
        using var process = Process.Start(start)!;
        // Reads the error stream in the background while the output is read to its end. Reading
        // them one after the other could hang as soon as the child fills the pipe nobody is
        // reading.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
    }

    [Fact]
    public void Three_processes_saving_at_once_keep_every_acknowledged_key()
    {
        const int lanes = 3, keysPerLane = 8;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
        {
            for (int i = 0; i < keysPerLane; i++)
            {
                var (code, _, err) = Prefs("set", $"lane{lane}_{i}", (lane * 100 + i).ToString(), "--int");
                // Failures are collected and checked on the test's own thread, because an
                // exception that escapes a plain thread would end the whole test process.
                if (code != 0) failures.Enqueue($"lane {lane} key {i}: exit {code}: {err}");
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);

        var (listCode, list, _) = Prefs("list");
        Assert.Equal(0, listCode);
        // Lane 2, key 3 is expected as 203, so each of the 24 values is distinct. The list is
        // compared as a sequence, which makes the ordinal order of the output part of the check.
        var expected = Enumerable.Range(0, lanes)
            .SelectMany(lane => Enumerable.Range(0, keysPerLane).Select(i => $"lane{lane}_{i}\tint\t{lane * 100 + i}"))
            .Order(StringComparer.Ordinal);
        Assert.Equal(expected, list.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(Directory.GetFiles(_data, "*.tmp"));
    }
}
