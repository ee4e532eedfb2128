using System.Text;
using Norvale.Tests.Boot;

namespace Norvale.Tests.Faults;

/// <summary>
/// Scripts cannot take the host down: hostile calls made by the start script of a real `play` run (endless
/// recursion, also through the host, strings too long to build, host calls with wrong types, nil and destroyed
/// objects, errors inside finalizers and coroutines) each end in a Lua error the script can catch, and the
/// run goes on to its last frame.
/// </summary>
public sealed class HostileLuaTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-hostile-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // name, the chunk, and what pcall must give: "ok" or a fragment of the error message ("a|b": either).
    private static readonly (string Name, string Code, string Expect)[] Cases =
    [
        ("endless recursion", "local function f() return 1 + f() end return f()", "stack overflow"),
        ("endless recursion through the host", "return M.f()", "host call depth limit exceeded"),
        ("a string doubled past every limit", "local s = 'x' for i = 1, 40 do s = s .. s end return #s",
            // On a machine short of memory the 1 GB step is refused before the length limit is reached.
            "string length overflow|not enough memory"),
        ("a 50 MB string into the host", "return Norvale.Util.md5(string.rep('x', 5e7))", "ok"),
        ("a table for a string", "return Norvale.Util.md5({})", "invalid arguments to method: Norvale.Util.md5"),
        ("a function for a string", "return Norvale.Util.md5(print)", "invalid arguments to method: Norvale.Util.md5"),
        ("no argument", "return Norvale.Util.md5()", "invalid arguments to method: Norvale.Util.md5"),
        ("a table for a name", "return SceneObject.Find({})", "invalid arguments to method: Engine.Core.SceneObject.Find"),
        ("nil as self", "return SceneObject.SetActive(nil, true)", "invalid arguments to method: Engine.Core.SceneObject.SetActive"),
        ("a number as self", "return SceneObject.SetActive(5, true)", "invalid arguments to method: Engine.Core.SceneObject.SetActive"),
        ("a method on nil", "local go = SceneObject.Find('nope') return go:SetActive(true)", "attempt to index local 'go' (a nil value)"),
        ("a table into a string property", "local go = SceneObject.New('x') go.name = {}", "name"),
        ("an unknown member", "local go = SceneObject.New('x') return go.nope()", "nope"),
        ("a destroyed object", "local go = SceneObject.New('x') Engine.Core.EngineObject.DestroyImmediate(go) return go:SetActive(true)", "destroyed"),
        ("a destroyed object's transform", "local go = SceneObject.New('x') local t = go.transform Engine.Core.EngineObject.DestroyImmediate(go) return t.position", "destroyed"),
        ("an error that is a table", "error({})", "table:"),
        ("an error that is nil", "error(nil)", "nil"),
        ("a host error inside a coroutine", "return coroutine.wrap(function() Norvale.Util.md5({}) end)()", "invalid arguments to method: Norvale.Util.md5"),
        ("a host error inside a finalizer", "local p = newproxy(true) getmetatable(p).__gc = function() Norvale.Util.md5({}) end p = nil collectgarbage() collectgarbage() return 'collected'", "ok"),
        ("an error inside a finalizer", "local p = newproxy(true) getmetatable(p).__gc = function() error('boom in gc') end p = nil collectgarbage() collectgarbage() return 'collected'", "ok"),
    ];

    private static string Script()
    {
        var lua = new StringBuilder();
        lua.AppendLine("SceneObject = Engine.Core.SceneObject");
        lua.AppendLine("M = {}");
        lua.AppendLine("function M.f() Norvale.Util.CallMethod('M', 'f') end");
        lua.AppendLine("local cases = {");
        foreach (var (name, code, _) in Cases) lua.AppendLine($"  {{ {Quote(name)}, {Quote(code)} }},");
        lua.AppendLine("}");
        lua.AppendLine("""
            function Main()
              for _, c in ipairs(cases) do
                local chunk = assert(loadstring(c[2], c[1]))
                local ok, err = pcall(chunk)
                print("case " .. c[1] .. " => " .. (ok and "ok" or ("error " .. string.gsub(tostring(err), "\n", " "))))
              end
              print("hostile cases done")
            end
            """);
        return lua.ToString();
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    [Fact]
    public void Each_hostile_call_is_a_Lua_error_and_the_run_goes_on()
    {
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        NorvaleProcess.WriteStartScript(data, Script());
        var run = NorvaleProcess.Run("play", "--headless", "--offline", "--fixed-dt", "0.016", "--frames", "400", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("hostile cases done", run.Output);
        var lines = run.Output.Split('\n');
        foreach (var (name, _, expect) in Cases)
        {
            string? line = lines.FirstOrDefault(l => l.Contains($"case {name} => ", StringComparison.Ordinal));
            Assert.True(line is not null, $"no line for '{name}'\n{run.Output}");
            string result = line![(line.IndexOf(" => ", StringComparison.Ordinal) + 4)..];
            if (expect == "ok") Assert.True(result == "ok", $"{name}: {result}");
            else Assert.True(result.StartsWith("error ", StringComparison.Ordinal) && expect.Split('|').Any(e => result.Contains(e, StringComparison.Ordinal)), $"{name}: {result}");
        }
        // A finalizer's error cannot reach a caller: it is logged.
        Assert.Contains("error in __gc", run.Output);
        Assert.Contains("boom in gc", run.Output);
    }
}
