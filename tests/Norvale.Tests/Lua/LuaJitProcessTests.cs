using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Norvale.Tests.Lua;

/// <summary>
/// The real program, several at once (as a machine running several games or test runs does), each running a
/// hot loop: every one compiles it, none fails to allocate machine code, and LuaJIT sits above the runtime
/// (preloaded) whether the program was started with LD_PRELOAD or without, when it restarts itself so.
/// </summary>
public sealed class LuaJitProcessTests
{
    private static string HotLoopScript
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "scripts", "jit_hot_loop.lua");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("scripts/jit_hot_loop.lua was not found above " + AppContext.BaseDirectory);
        }
    }

    // Started and awaited from the test's own thread: the host remembers the first thread that touches it as
    // its main thread, so no helper thread may do it for the tests that follow.
    private sealed class Run
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        public Run(string script, bool inheritPreload)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"));
            foreach (var a in new[] { "lua", script, "2000000" }) start.ArgumentList.Add(a);
            if (!inheritPreload) start.Environment["LD_PRELOAD"] = "";
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += Collect;
            _process.ErrorDataReceived += Collect;
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Collect(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is not null) lock (_output) _output.AppendLine(e.Data);
        }

        public (int ExitCode, string Output) Wait()
        {
            // A guard against a hung child, not a measure of speed.
            if (!_process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("norvale lua jit_hot_loop.lua did not end: " + _output);
            }
            _process.WaitForExit();
            int code = _process.ExitCode;
            _process.Dispose();
            lock (_output) return (code, _output.ToString());
        }
    }

    [Fact]
    public void Programs_running_side_by_side_all_compile_their_hot_loop_with_LuaJIT_preloaded()
    {
        string script = HotLoopScript;
        // LD_PRELOAD inherited from the test host (the launchers' way), and emptied (a plain `dotnet Norvale.App.dll`).
        var runs = new[] { true, true, true, false, false, false }.Select(inherit => new Run(script, inherit)).ToList();
        foreach (var (code, output) in runs.Select(r => r.Wait()).ToList())
        {
            string what = $"exit code {code}, output:\n{output}";
            Assert.True(code == 0, what);
            var check = Regex.Match(output, @"jit-check traces=(\d+) mcode_failures=(\d+) jit=(\w+) preloaded=(\w+)");
            Assert.True(check.Success, what);
            Assert.True(int.Parse(check.Groups[1].Value) >= 1, "the hot loop compiled no trace: " + what);
            Assert.Equal(("0", "on", "yes"), (check.Groups[2].Value, check.Groups[3].Value, check.Groups[4].Value));
            Assert.DoesNotContain("LuaJIT", output.Replace(check.Value, "")); // no fallback or warm-up warning
        }
    }
}
