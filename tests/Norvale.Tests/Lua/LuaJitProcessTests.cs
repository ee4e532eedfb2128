using System.Text.RegularExpressions;
using Norvale.Tests.Boot;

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

    [Fact]
    public async Task Programs_running_side_by_side_all_compile_their_hot_loop_with_LuaJIT_preloaded()
    {
        string script = HotLoopScript;
        // Inherited from the test host (the launchers' way), and emptied (a plain `dotnet Norvale.App.dll`).
        var environments = new[]
        {
            new Dictionary<string, string>(), new Dictionary<string, string>(), new Dictionary<string, string>(),
            new Dictionary<string, string> { ["LD_PRELOAD"] = "" }, new Dictionary<string, string> { ["LD_PRELOAD"] = "" },
            new Dictionary<string, string> { ["LD_PRELOAD"] = "" },
        };
        var runs = environments.Select(env => Task.Run(() => NorvaleProcess.Run(env, "lua", script, "2000000"))).ToArray();
        foreach (var run in await Task.WhenAll(runs))
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            var check = Regex.Match(run.Output, @"jit-check traces=(\d+) mcode_failures=(\d+) jit=(\w+) preloaded=(\w+)");
            Assert.True(check.Success, run.ToString());
            Assert.True(int.Parse(check.Groups[1].Value) >= 1, "the hot loop compiled no trace: " + run);
            Assert.Equal(("0", "on", "yes"), (check.Groups[2].Value, check.Groups[3].Value, check.Groups[4].Value));
            Assert.DoesNotContain("LuaJIT", run.Output.Replace(check.Value, "")); // no fallback or warm-up warning
        }
    }
}
