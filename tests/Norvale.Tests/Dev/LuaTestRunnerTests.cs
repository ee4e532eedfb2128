/*
 * Writes small Lua test files into a temporary game folder, runs test-lua on it and checks the
 * exit code and the reported lines. The constructor lays out lua/ and tests/ before each test
 * case, Write adds test files to it, and Dispose removes the whole folder. The exit codes tell
 * three outcomes apart: 0 when all passed, 1 when a test failed, 2 when the named file or folder
 * cannot be used.
 */
using Norvale.Tests.Boot;

namespace Norvale.Tests.Dev;

/// <summary>`norvale test-lua DIR` runs a game folder's tests/*_test.lua in the host and reports each failure with its place.</summary>
public sealed class LuaTestRunnerTests : IDisposable
{
    private readonly string _game = Directory.CreateTempSubdirectory("norvale-testlua-").FullName;

    public LuaTestRunnerTests()
    {
        Directory.CreateDirectory(Path.Combine(_game, "lua"));
        Directory.CreateDirectory(Path.Combine(_game, "tests"));
        // A module of the game, found by the tests through require as the game finds it.
        File.WriteAllText(Path.Combine(_game, "lua", "score.lua"), "local M = {}\nfunction M.Add(a, b) return a + b end\nreturn M\n");
    }

    public void Dispose() => Directory.Delete(_game, recursive: true);

    /// <summary>
    /// Relies on the tests folder that the constructor has made, since WriteAllText does not create
    /// directories.
    /// </summary>
    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_game, "tests", name), text);

    [Fact]
    public void The_starter_games_tests_pass()
    {
        // The starter game lies inside the temporary folder, so Dispose removes it as well.
        string game = Path.Combine(_game, "starter");
        Assert.Equal(0, NorvaleProcess.Run("new", game).ExitCode);
        var run = NorvaleProcess.Run("test-lua", game);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("PASS hero_test.lua (3 tests)", run.Output);
        Assert.Contains("test-lua: 3 passed, 0 failed", run.Output);
    }

    public static TheoryData<string, string, string[]> Failures => new()
    {
        { "a failing case among passing ones",
          "local t = require('norvale.test')\nlocal score = require('score')\nt.case('adds', function() t.eq(score.Add(1, 2), 3, 'sum') end)\nt.case('adds wrong', function()\n  t.eq(score.Add(1, 2), 4, 'sum')\nend)\nt.case('host API', function() t.ok(Engine.Core.SceneObject ~= nil, 'bound') end)\n",
          ["FAIL case_test.lua: case 'adds wrong'", "case_test.lua:5: sum: got 3, want 4", "stack traceback:", "test-lua: 2 passed, 1 failed"] },
        { "an error outside any case",
          "local t = require('norvale.test')\nt.case('fine', function() end)\nlocal x = nil\nprint(x.y)\n",
          ["FAIL case_test.lua\n", "case_test.lua:4: attempt to index local 'x' (a nil value)", "test-lua: 1 passed, 1 failed"] },
        { "raises without an error, near out of tolerance",
          "local t = require('norvale.test')\nt.case('raises', function() t.raises(function() end, 'boom', 'the call') end)\nt.case('near', function() t.near(1.5, 1, 0.1, 'value') end)\n",
          ["the call: no error was raised", "value: got 1.5, want 1 within 0.1", "test-lua: 0 passed, 2 failed"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_reported_with_its_case_and_place_and_fails_the_run(string what, string script, string[] lines)
    {
        Write("case_test.lua", script);
        var run = NorvaleProcess.Run("test-lua", _game);
        Assert.True(run.ExitCode == 1, $"{what}: {run}");
        // Each text is looked for on its own, so their order in the output is not checked.
        foreach (string line in lines) Assert.True(run.Output.Contains(line, StringComparison.Ordinal), $"{what}: the output lacks '{line}'; {run}");
    }

    [Fact]
    public void Each_file_runs_in_a_fresh_state_and_names_pick_files()
    {
        // Neither file declares a case, yet each counts as one pass when it runs to its end, which
        // gives the 2 passed below. A global carried over into b_test.lua would raise its assert
        // and turn that pass into a failure.
        Write("a_test.lua", "leaked = true\n");
        Write("b_test.lua", "assert(leaked == nil, 'a global of another test file leaked')\n");
        var all = NorvaleProcess.Run("test-lua", _game);
        Assert.True(all.ExitCode == 0, all.ToString());
        Assert.Contains("test-lua: 2 passed, 0 failed", all.Output);
        var one = NorvaleProcess.Run("test-lua", _game, "b_test.lua");
        Assert.Contains("test-lua: 1 passed, 0 failed", one.Output);
        Assert.Equal(2, NorvaleProcess.Run("test-lua", _game, "missing_test.lua").ExitCode);
        // The game's lua folder exists but has no tests folder of its own, so it is refused with 2
        // just like the missing file name.
        Assert.Equal(2, NorvaleProcess.Run("test-lua", Path.Combine(_game, "lua")).ExitCode);
    }
}
