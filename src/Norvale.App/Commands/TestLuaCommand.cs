using System.Globalization;
using Engine.Core;
using Engine.Device;
using Engine.Lua;
using Engine.Settings;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale test-lua DIR [NAME…]`: runs the Lua tests of a game folder, DIR/tests/*_test.lua, each in a fresh
/// Lua state set up as the game's (the host's bindings, DIR/tests and DIR/lua on the search path, a scratch data
/// folder), with the assertion helper `require("norvale.test")`. Named cases count one each; a file without
/// any counts as one test that passes when it runs to its end.
/// </summary>
public sealed class TestLuaCommand : ToolCommand
{
    public override string Name => "test-lua";
    public override string Summary => "run the Lua tests of a game folder (DIR/tests/*_test.lua) in the host";

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Word("DIR", "the game folder whose tests/*_test.lua to run"));
        command.Add(new System.CommandLine.Argument<string[]>("NAME") { Description = "only these test files, e.g. hero_test.lua", Arity = System.CommandLine.ArgumentArity.ZeroOrMore });
    }

    public override string Details => """
        Runs every DIR/tests/*_test.lua (or only those named, e.g. hero_test.lua), each in a fresh Lua state set
        up as the game's: the host's API, DIR/tests and DIR/lua on the search path (require finds the game's
        modules), and a scratch data folder. The assertion helper:

          local t = require("norvale.test")
          t.case("what it checks", function() ... end)   a failing case is reported, the others still run
          t.eq(got, want, what)   t.near(got, want, tolerance, what)   t.ok(value, what)   t.raises(fn, text, what)

        A file without cases is one test: it passes when it runs to its end. The last line is
        "test-lua: N passed, M failed".

        exit codes: 0 every test passed, 1 a test failed, 2 wrong command line (or no DIR/tests/*_test.lua)

        """;

    private protected override int Execute(ToolArgs args)
    {
        string game = ExistingFolder(args.Positionals[0], "DIR");
        string tests = Path.Combine(game, "tests");
        if (!Directory.Exists(tests)) throw new UsageException($"DIR '{args.Positionals[0]}' has no tests/ folder (its Lua tests are tests/*_test.lua)");
        var files = Directory.GetFiles(tests, "*_test.lua").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
        var named = args.Positionals.Skip(1).ToList();
        foreach (string name in named)
            if (!files.Contains(name)) throw new UsageException($"no test {name} in {tests}");
        if (named.Count > 0) files = named;
        if (files.Count == 0) throw new UsageException($"{tests} holds no *_test.lua");

        int passed = 0, failed = 0;
        foreach (string file in files)
        {
            var (p, failures) = RunFile(game, Path.Combine(tests, file));
            passed += p;
            failed += failures.Count;
            if (failures.Count == 0) Output.WriteLine($"PASS {file} ({p} {(p == 1 ? "test" : "tests")})");
            foreach (var (name, message) in failures)
                Output.WriteLine($"FAIL {file}{(name is null ? "" : $": case '{name}'")}\n  {message.Replace("\n", "\n  ")}");
        }
        Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"test-lua: {passed} passed, {failed} failed"));
        return failed == 0 ? 0 : 1;
    }

    // One file in its own state: the passed cases, and each failure with its case name (null: the file itself).
    private static (int Passed, List<(string? Name, string Message)> Failures) RunFile(string game, string file)
    {
        var failures = new List<(string?, string)>();
        string data = Directory.CreateTempSubdirectory("norvale-test-lua-").FullName;
        var (previousStore, previousData) = (PlayerPrefs.Store, Application.PersistentDataPath);
        var previousLevel = Log.MinimumLevel;
        try
        {
            _ = new World();
            Application.PersistentDataPath = data;
            PlayerPrefs.Store = new PrefsStore(Path.Combine(data, PrefsStore.DefaultFileName));
            // The host's own timing lines would bury the tests' output.
            Log.MinimumLevel = LogLevel.Info;
            using var host = GameLua.CreateHost(data, [Path.Combine(game, "tests"), Path.Combine(game, "lua")]);
            host.State.SetGlobal("__norvale_test_source", Helper);
            // The helper's table is made before the test runs and kept where the runner reads the results back.
            host.RunString("__norvale_test = assert(loadstring(__norvale_test_source, '@norvale.test'))(); __norvale_test_source = nil; "
                           + "package.preload['norvale.test'] = function() return __norvale_test end", "test-lua");
            try { host.RunFile(file); }
            catch (LuaException e) { failures.Add((null, e.Message)); }
            int cases = host.State.DoString<int>("local t = __norvale_test; return t.passed", "test-lua");
            int caseFailures = host.State.DoString<int>("local t = __norvale_test; return #t.failures", "test-lua");
            for (int i = 1; i <= caseFailures; i++)
            {
                string name = host.State.DoString<string>($"return __norvale_test.failures[{i}].name", "test-lua");
                string message = host.State.DoString<string>($"return __norvale_test.failures[{i}].message", "test-lua");
                failures.Add((name, message));
            }
            // A file that ran to its end without cases is one passing test.
            int passed = cases == 0 && caseFailures == 0 && failures.Count == 0 ? 1 : cases;
            return (passed, failures);
        }
        finally
        {
            Log.MinimumLevel = previousLevel;
            PlayerPrefs.Store = previousStore;
            Application.PersistentDataPath = previousData;
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string Helper { get; } = ReadHelper();

    private static string ReadHelper()
    {
        using var stream = typeof(TestLuaCommand).Assembly.GetManifestResourceStream("norvale_test.lua")
                           ?? throw new InvalidOperationException("this build carries no Lua test helper");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
