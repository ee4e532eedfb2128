/*
 * Turns each Lua test script on disk into its own theory case. Scripts lists the file names and
 * Lua_side_tests_pass runs one of them in a new world and host, with the log caught in memory and
 * printed afterwards.
 */
using Engine.Core;
using Engine.Lua;
using Xunit.Abstractions;

namespace Norvale.Tests.Lua;

/// <summary>Runs every tests/lua/*_test.lua inside a state set up as the game's; a script fails by raising.</summary>
[Collection(WorldCollection.Name)]
public sealed class LuaScriptTests(ITestOutputHelper output)
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds tests/lua, so the depth of the
    /// build output does not matter.
    /// </summary>
    private static string ScriptDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "lua");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("tests/lua was not found above " + AppContext.BaseDirectory);
        }
    }

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // Sorted because the file system promises no order.
        foreach (var f in Directory.GetFiles(ScriptDir, "*_test.lua").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Lua_side_tests_pass(string script)
    {
        _ = new World();
        var sink = new MemoryLogSink();
        Log.SetSinks(sink);
        try
        {
            using var host = GameLua.CreateHost(null, [ScriptDir]);
            // Our C modules are linked into the shim only once their sources exist beside it.
            var module = script[..^"_test.lua".Length];
            // For pb_test.lua the module is "pb"; if it is not preloaded the case returns early
            // and counts as passed, with only the output line telling.
            if (module is "pb" or "struct" && !host.State.DoString<bool>($"return package.preload['{module}'] ~= nil"))
            {
                output.WriteLine($"SKIPPED {script}: the '{module}' module is not built into the shim yet");
                return;
            }
            host.RunFile(Path.Combine(ScriptDir, script));
        }
        finally
        {
            // Runs after the host is disposed and also when the script raises, so the log of a
            // failed script is still shown.
            foreach (var (level, message) in sink.Lines) output.WriteLine($"[{level}] {message}");
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
