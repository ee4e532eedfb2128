using System.Diagnostics;
using System.Text;
using Norvale.Tests.Boot;

namespace Norvale.Tests.Dev;

/// <summary>`play --watch`: an edited module takes effect in the running game; an edit that does not compile keeps the old code.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-watch-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private const string MainScript = """
        local beat = require("beat")
        local frames = 0
        function Main() end
        function Update()
          frames = frames + 1
          if frames % 10 == 0 then print("beat " .. beat.Word() .. " seen " .. tostring(beat.count)) end
        end
        function OnLevelWasLoaded() end
        function OnApplicationQuit() end
        function OnAppReset() end
        """;

    private const string BeatOne = "local M = { count = 0 }\nfunction M.Word() M.count = M.count + 1 return 'one ' .. M.count end\nreturn M\n";
    private const string BeatBroken = "local M = { count = 0\nfunction M.Word() return 'broken' end\nreturn M\n";
    // The new version takes the old one's count over, so the game's state survives the reload.
    private const string BeatTwo = "local M = { count = 0 }\nfunction M.OnReload(old) M.count = old.count end\nfunction M.Word() M.count = M.count + 1 return 'two ' .. M.count end\nreturn M\n";
    // Reloaded a second time, the state is still the running one's, and the scripts holding the module see it.
    private const string BeatThree = "local M = { count = 0 }\nfunction M.OnReload(old) M.count = old.count end\nfunction M.Word() M.count = M.count + 1 return 'three ' .. M.count end\nreturn M\n";

    [Fact]
    public void An_edited_module_is_reloaded_in_the_running_game_and_a_broken_edit_keeps_the_old_code()
    {
        string game = Path.Combine(_root, "game");
        Assert.Equal(0, NorvaleProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "lua", "Main.lua"), MainScript);
        string beat = Path.Combine(game, "lua", "beat.lua");
        File.WriteAllText(beat, BeatOne);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"), "play", "--game", game, "--watch", "--headless", "--offline",
                                     "--frames", "20000", "--until", "beat three", "--data-dir", Path.Combine(_root, "data") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var output = new StringBuilder();
        void Collect(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (lines) { lines.Add(e.Data); output.AppendLine(e.Data); Monitor.PulseAll(lines); }
        }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Waits for a line containing `text` after line `from`; returns its index. The bound guards a hung run only.
        int WaitFor(string text, int from)
        {
            var limit = Stopwatch.StartNew();
            lock (lines)
            {
                while (true)
                {
                    for (int i = from; i < lines.Count; i++) if (lines[i].Contains(text, StringComparison.Ordinal)) return i;
                    if (process.HasExited)
                    {
                        // The run may have printed the line before it ended: let the output readers finish first.
                        Monitor.Exit(lines);
                        try { process.WaitForExit(); }
                        finally { Monitor.Enter(lines); }
                        for (int i = from; i < lines.Count; i++) if (lines[i].Contains(text, StringComparison.Ordinal)) return i;
                    }
                    if (process.HasExited || limit.Elapsed > TimeSpan.FromSeconds(90))
                        throw new Xunit.Sdk.XunitException($"no line with '{text}' after line {from}; output:\n{output}");
                    Monitor.Wait(lines, 200);
                }
            }
        }

        // "beat two 5 seen 5": the count the module's own code reached.
        static int Count(string line) => int.Parse(line.Split(' ')[^3], System.Globalization.CultureInfo.InvariantCulture);

        try
        {
            int at = WaitFor("beat one", 0);
            File.WriteAllText(beat, BeatBroken);
            at = WaitFor("watch: lua/beat.lua was not reloaded (the old code goes on running)", at);
            Assert.Contains("beat.lua:2:", lines[at]);
            // The old code still runs after the failed reload.
            at = WaitFor("beat one", at + 1);
            File.WriteAllText(beat, BeatTwo);
            at = WaitFor("watch: reloaded lua/beat.lua", at);
            at = WaitFor("beat two", at);
            int carried = Count(lines[at]);
            Assert.True(carried > 2, $"the count went on from the old module's ({lines[at]})");
            Assert.EndsWith($"seen {carried}", lines[at]);
            File.WriteAllText(beat, BeatThree);
            at = WaitFor("watch: reloaded lua/beat.lua", at);
            at = WaitFor("beat three", at);
            Assert.True(Count(lines[at]) > carried, $"a second reload carried the live count on ({lines[at]})");
            Assert.EndsWith($"seen {Count(lines[at])}", lines[at]);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the run did not end on --until");
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{output}");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
