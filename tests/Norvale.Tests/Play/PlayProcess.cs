using Norvale.Tests.Boot;
using System.Diagnostics;
using System.Text;
using Engine.Settings;

namespace Norvale.Tests.Play;

/// <summary>
/// Runs the real `norvale play` program (the built tool beside the tests) in its own process. Starting and
/// waiting are separate so that several runs go side by side, and both are synchronous: the test stays on its
/// own thread, which the host's main-thread checks remember.
/// </summary>
internal sealed class PlayProcess
{
    public sealed record Result(int ExitCode, string Out, string Err)
    {
        public string? StateHash => Out.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("state hash ", StringComparison.Ordinal))?["state hash ".Length..];
    }

    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();
    private readonly string _command;

    private PlayProcess(string[] args)
    {
        _command = "norvale play " + string.Join(' ', args);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"));
        start.ArgumentList.Add("play");
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.Append(e.Data).Append('\n'); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.Append(e.Data).Append('\n'); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A fresh data folder in which the terms were already accepted, so a run goes straight to the game.</summary>
    public static string NewDataDir()
    {
        string dir = Directory.CreateTempSubdirectory("norvale-play-").FullName;
        ConsentedData.Accept(dir);
        return dir;
    }

    public static PlayProcess Start(params string[] args) => new(args);

    public static Result Run(params string[] args) => Start(args).Wait();

    /// <summary>Standard output and error so far, while the run goes on.</summary>
    public string SoFar()
    {
        lock (_out) lock (_err) return _out + "\n" + _err;
    }

    /// <summary>Waits until the run has printed <paramref name="text"/> (the guard only stops a hung run).</summary>
    public void WaitFor(string text)
    {
        for (int i = 0; i < 18_000; i++)
        {
            if (SoFar().Contains(text, StringComparison.Ordinal)) return;
            if (_process.HasExited && !SoFar().Contains(text, StringComparison.Ordinal))
            {
                _process.WaitForExit(); // the output readers finish
                if (SoFar().Contains(text, StringComparison.Ordinal)) return;
                throw new InvalidOperationException($"{_command} ended without printing \"{text}\":\n{SoFar()}");
            }
            Thread.Sleep(10);
        }
        _process.Kill(entireProcessTree: true);
        throw new TimeoutException($"{_command} did not print \"{text}\" within 3 minutes:\n{SoFar()}");
    }

    public Result Wait()
    {
        if (!_process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{_command} did not end within 3 minutes");
        }
        _process.WaitForExit(); // the output readers finish
        int code = _process.ExitCode;
        _process.Dispose();
        lock (_out) lock (_err) return new Result(code, _out.ToString(), _err.ToString());
    }
}
