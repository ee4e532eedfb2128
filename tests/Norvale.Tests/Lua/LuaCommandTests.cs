/*
 * Runs LuaCommand in-process with captured console output and checks its exit code, stdout and
 * stderr. The tests go through Run, which swaps the process-wide console writers and restores them
 * afterwards, so it must not run in parallel with other code that prints. Scripts, modules and
 * settings live in temporary folders that each test deletes in a finally block.
 */
using Engine.Core;
using Norvale.App.Commands;

namespace Norvale.Tests.Lua;

[Collection(WorldCollection.Name)]
public sealed class LuaCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // The writers are read while the result tuple is built, before the finally block runs; if
        // the command throws, the console is still restored.
        try { return (new LuaCommand().Run(args), o.ToString(), e.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            // Log settings are process-wide too, but they are set to fixed values here instead of
            // being saved and put back.
            Log.SetSinks(new ConsoleLogSink());
            Log.MinimumLevel = LogLevel.Verbose;
        }
    }

    [Fact]
    public void Runs_code_and_files_and_reports_errors_with_a_traceback()
    {
        _ = new World();
        var ok = Run("-e", "print('hi', Engine.Core.LayerMask.LayerToName(0))");
        Assert.Equal((0, "hi\tDefault\n"), (ok.Code, ok.Out));

        var dir = Directory.CreateTempSubdirectory("nvluacmd").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "helper.lua"), "return { twice = function(x) return x * 2 end }");
            // The argument arrives as text, so "21" goes through tonumber and doubles to 42; the 1
            // counts the words passed as varargs. The module is found beside the script.
            File.WriteAllText(Path.Combine(dir, "main.lua"), "print(require('helper').twice(tonumber(arg[1])), select('#', ...))");
            var file = Run(Path.Combine(dir, "main.lua"), "21");
            Assert.Equal((0, "42\t1\n"), (file.Code, file.Out));

            // A module in the data folder's lua directory wins over the one beside the script: 21
            // times 3 gives 63 instead of 42.
            var patched = Path.Combine(dir, "data");
            Directory.CreateDirectory(Path.Combine(patched, "lua"));
            File.WriteAllText(Path.Combine(patched, "lua", "helper.lua"), "return { twice = function(x) return x * 3 end }");
            Assert.Equal("63\t1\n", Run("--data-dir", patched, Path.Combine(dir, "main.lua"), "21").Out);
        }
        finally { Directory.Delete(dir, true); }

        // Exit code 1 means the script failed, with message and traceback on stderr; 2 is the
        // answer to having no arguments.
        var failed = Run("-e", "local function inner() error('broken') end inner()");
        Assert.Equal(1, failed.Code);
        Assert.Contains("broken", failed.Err);
        Assert.Contains("stack traceback:", failed.Err);
        Assert.Equal(2, Run().Code);
    }

    [Theory]
    [InlineData("Norvale.CryptoPrefs.SetInt('cutscene1', 7) Norvale.CryptoPrefs.Save()")]
    [InlineData("Norvale.CryptoPrefs.SetInt('cutscene1', 7)")] // saved at the end, as the game saves at the end of a frame
    [InlineData("Norvale.CryptoPrefs.SetInt('cutscene1', 7) error('after the change')")]
    public void Settings_are_the_game_s_file_in_the_data_folder(string script)
    {
        _ = new World();
        var data = Directory.CreateTempSubdirectory("nvluaprefs").FullName;
        try
        {
            // The exit code is ignored because the third script ends in an error, and its change
            // must still reach the file.
            Run("--data-dir", data, "-e", script);
            // The file is read directly, under the hashed name that CryptoPrefs stores; a second
            // run then proves that a fresh command reads the value back.
            var stored = new Engine.Settings.PrefsStore(Path.Combine(data, "prefs.json"));
            Assert.True(stored.HasKey(CryptoPrefs.GetHash("cutscene1")), $"prefs.json lacks the entry: {(File.Exists(Path.Combine(data, "prefs.json")) ? File.ReadAllText(Path.Combine(data, "prefs.json")) : "no file")}");
            var read = Run("--data-dir", data, "-e", "print(Norvale.CryptoPrefs.GetInt('cutscene1', 0))");
            Assert.Equal((0, "7\n"), (read.Code, read.Out));
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData(new[] { "21" }, "21")]
    [InlineData(new[] { "--data-dir", "elsewhere", "--help", "-e", "x" }, "--data-dir,elsewhere,--help,-e,x")] // options end at FILE
    [InlineData(new[] { "--", "-", "--frames=3" }, "--,-,--frames=3")]
    public void Every_word_after_the_file_is_the_script_s(string[] words, string printed)
    {
        _ = new World();
        var dir = Directory.CreateTempSubdirectory("nvluaargs").FullName;
        try
        {
            string file = Path.Combine(dir, "args.lua");
            File.WriteAllText(file, "print(table.concat(arg, ','))");
            var run = Run([file, .. words]);
            // The script joins arg from index 1, so its own path at index 0 is not printed. An
            // empty stderr shows that no word after the file was taken as an option.
            Assert.Equal((0, printed + "\n", ""), (run.Code, run.Out, run.Err));
        }
        finally { Directory.Delete(dir, true); }
    }
}
