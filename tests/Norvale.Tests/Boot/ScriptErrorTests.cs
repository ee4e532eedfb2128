using Engine.Host;
using Engine.Hub;
using Norvale.App;

namespace Norvale.Tests.Boot;

/// <summary>
/// Script errors and host exceptions in a real `norvale play` run (which switches the engine log off as a
/// release run does) reach the console and norvale.log with file:line and traceback.
/// </summary>
public sealed class ScriptErrorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-errors-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, bool, int, string[]> Failures => new()
    {
        { "syntax error in the start script", "function Main(\n", false, LuaPlugin.ScriptFailureExitCode,
            ["Lua start script 'Main' failed: {main}:2: <name> or '...' expected near '<eof>'"] },
        { "error at the start script's top level", "local x = 1\nerror('boom at the top')\n", false, LuaPlugin.ScriptFailureExitCode,
            ["Lua start script 'Main' failed: {main}:2: boom at the top", "stack traceback:", "{main}:2: in main chunk"] },
        { "error in Main", "function Main()\n  local t = nil\n  t.x = 1\nend\n", false, LuaPlugin.ScriptFailureExitCode,
            ["Lua Main failed: {main}:3: attempt to index local 't' (a nil value)", "stack traceback:", "{main}:3: in function <{main}:1>"] },
        // A host member that throws inside a frame hook, in a window: the run goes on, the first error is
        // logged in full and its repeats only as counts; print reaches the log as well.
        { "host error in Update, windowed", "function Main() print('main ran') end\nfunction Update()\n  Norvale.Util.md5file('/nonexistent/f')\nend\n",
            true, 0, ["main ran", "Lua Update: {main}:3: md5file() fail, error: ", "stack traceback:", "Lua Update: the same error again, 10 times so far"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_script_error_reaches_the_console_and_the_log_with_its_place_and_traceback(string what, string script, bool windowed, int exitCode, string[] lines)
    {
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        string main = NorvaleProcess.WriteStartScript(data, script);
        var args = new List<string> { "play", "--fixed-dt", "0.016", "--frames", "40", "--offline", "--data-dir", data };
        if (!windowed) args.Add("--headless");
        var run = NorvaleProcess.Run([.. args]);

        Assert.True(run.ExitCode == exitCode, $"{what}: {run}");
        string log = File.ReadAllText(Path.Combine(data, GameHost.LogFileName));
        foreach (var line in lines.Select(l => l.Replace("{main}", main)))
        {
            Assert.True(run.Output.Contains(line, StringComparison.Ordinal), $"{what}: the console lacks '{line}'; {run}");
            Assert.True(log.Contains(line, StringComparison.Ordinal), $"{what}: norvale.log lacks '{line}':\n{log}");
        }
        // Repeats of one error are counted, not written out each frame.
        Assert.True(log.Split("attempt to index").Length <= 2 && log.Split("md5file() fail").Length <= 5, $"{what}: repeated errors flood the log:\n{log}");
    }

    [Fact]
    public void Tracebacks_name_the_game_folder_of_the_checkout_and_a_start_keeps_the_previous_runs_log()
    {
        string source = GameLauncher.SourceGameDirectory() ?? throw new InvalidOperationException("the tests run from a build of a checkout");
        Assert.Equal(source, GameLauncher.GameDirectory);
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        // The data folder's start script uses a shipped module; where that module's code came from shows in its source name.
        NorvaleProcess.WriteStartScript(data, """
            local LuaTask = require('BTree.LuaTask')
            function Main()
              for _, f in pairs(LuaTask) do
                if type(f) == 'function' then print('module source ' .. debug.getinfo(f, 'S').source) return end
              end
            end
            """);
        var first = NorvaleProcess.Run("play", "--headless", "--fixed-dt", "0.016", "--frames", "5", "--offline", "--data-dir", data);
        Assert.True(first.ExitCode == 0, first.ToString());
        string expected = "module source @" + Path.Combine(source, "lua", "BTree", "LuaTask.lua");
        Assert.True(first.Output.Contains(expected, StringComparison.Ordinal), $"expected '{expected}'; {first}");
        Assert.DoesNotContain(AppContext.BaseDirectory, first.Output.Split('\n').Single(l => l.Contains("module source", StringComparison.Ordinal)));

        string log = Path.Combine(data, GameHost.LogFileName), previous = Path.Combine(data, GameHost.PreviousLogFileName);
        string firstLog = File.ReadAllText(log);
        var second = NorvaleProcess.Run("play", "--headless", "--fixed-dt", "0.016", "--frames", "5", "--offline", "--data-dir", data);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(firstLog, File.ReadAllText(previous));
        Assert.Contains(expected, File.ReadAllText(log));
        Assert.NotEqual(firstLog, File.ReadAllText(log));
    }
}
