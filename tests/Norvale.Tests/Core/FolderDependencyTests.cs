using System.Text.RegularExpressions;
using Norvale.App;
using Xunit.Abstractions;

namespace Norvale.Tests.Core;

/// <summary>
/// The folders of the game's host project and which of them each one uses. "core" is the toolkit every
/// subsystem may use (settings, paths, utilities, logs, the manager registry); it must use none of them back,
/// or a change below the subsystems ripples up through all of them. The graph is read from the sources: a
/// folder uses another when its code names a type declared there.
/// </summary>
public sealed partial class FolderDependencyTests(ITestOutputHelper output)
{
    private const string Toolkit = "core";

    [Fact]
    public void The_toolkit_uses_no_other_folder_of_the_game()
    {
        var graph = ReadGraph(out var evidence);
        output.WriteLine(Describe(graph));
        Assert.True(graph.ContainsKey(Toolkit), $"no folder '{Toolkit}' below {ProjectFolder()}");
        var used = graph[Toolkit];
        Assert.True(used.Count == 0, $"{Toolkit} uses {string.Join(", ", used.Order(StringComparer.Ordinal))}: "
            + string.Join("; ", evidence.Where(e => e.From == Toolkit).Select(e => $"{e.File} names {e.Type} of {e.To}")));
    }

    [Fact]
    public void No_folder_cycle_runs_through_the_toolkit()
    {
        var graph = ReadGraph(out _);
        // A cycle through the toolkit: some folder it reaches reaches it back.
        var cycles = Reachable(graph, Toolkit).Where(folder => folder != Toolkit && Reachable(graph, folder).Contains(Toolkit))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(cycles.Count == 0, $"{Toolkit} is in a cycle with {string.Join(", ", cycles)}:\n{Describe(graph)}");
    }

    [Fact]
    public void The_reader_sees_a_use_the_toolkit_would_not_be_allowed()
    {
        // The scan itself: a named type of another folder counts, a member of the same name after a dot does not.
        var declared = new Dictionary<string, HashSet<string>> { ["LuaManager"] = ["lua"], ["Direction"] = ["ui"] };
        Assert.Equal(["lua"], UsedFolders("core", "var m = Registry.Get<LuaManager>(); var d = ray.Direction; // LuaManager", declared));
        Assert.Empty(UsedFolders("core", "string s = \"LuaManager\"; var d = ray.Direction;", declared));
    }

    private static string ProjectFolder()
    {
        string game = GameLauncher.SourceGameDirectory() ?? throw new InvalidOperationException("the tests run from a build of a checkout");
        return Path.Combine(Path.GetDirectoryName(game)!, "src", "Norvale");
    }

    // Folder → folders it uses, over the top-level folders of the project.
    private static Dictionary<string, HashSet<string>> ReadGraph(out List<(string From, string To, string File, string Type)> evidence)
    {
        string root = ProjectFolder();
        var sources = Directory.EnumerateDirectories(root)
            .Where(dir => Path.GetFileName(dir) is not ("bin" or "obj"))
            .SelectMany(dir => Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
                .Select(file => (Folder: Path.GetFileName(dir), File: file, Code: Strip(File.ReadAllText(file)))))
            .Where(s => !s.File.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToList();
        var declared = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var source in sources)
        {
            foreach (Match m in Declaration().Matches(source.Code))
            {
                if (!declared.TryGetValue(m.Groups[1].Value, out var folders)) declared[m.Groups[1].Value] = folders = [];
                folders.Add(source.Folder);
            }
        }
        var graph = sources.Select(s => s.Folder).Distinct().ToDictionary(f => f, _ => new HashSet<string>(), StringComparer.Ordinal);
        evidence = [];
        foreach (var source in sources)
        {
            foreach (var (type, folder) in Uses(source.Folder, source.Code, declared))
            {
                if (graph[source.Folder].Add(folder) || evidence.Count < 200)
                    evidence.Add((source.Folder, folder, Path.GetRelativePath(root, source.File), type));
            }
        }
        return graph;
    }

    private static List<string> UsedFolders(string folder, string code, Dictionary<string, HashSet<string>> declared) =>
        Uses(folder, Strip(code), declared).Select(u => u.Folder).Distinct().Order(StringComparer.Ordinal).ToList();

    // The types of other folders that `code` of `folder` names; a name its own folder declares is its own.
    private static IEnumerable<(string Type, string Folder)> Uses(string folder, string code, Dictionary<string, HashSet<string>> declared)
    {
        foreach (Match m in TypeName().Matches(code))
        {
            string name = m.Groups[1].Value;
            if (!declared.TryGetValue(name, out var folders) || folders.Contains(folder)) continue;
            foreach (string other in folders) yield return (name, other);
        }
    }

    private static HashSet<string> Reachable(Dictionary<string, HashSet<string>> graph, string start)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var work = new Stack<string>(graph.GetValueOrDefault(start) ?? []);
        while (work.TryPop(out var folder))
        {
            if (seen.Add(folder)) foreach (string next in graph.GetValueOrDefault(folder) ?? []) work.Push(next);
        }
        return seen;
    }

    private static string Describe(Dictionary<string, HashSet<string>> graph) =>
        string.Join("\n", graph.OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key} -> {(g.Value.Count == 0 ? "(none)" : string.Join(", ", g.Value.Order(StringComparer.Ordinal)))}"));

    // Comments and string literals name no types.
    private static string Strip(string code) => Literal().Replace(Comment().Replace(code, " "), "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"@?\$?""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex Literal();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+([A-Za-z_]\w*)")]
    private static partial Regex Declaration();

    // A capitalised name not reached through a member access (`ray.Direction` is a property, not a type).
    [GeneratedRegex(@"(?<![.\w])([A-Z]\w*)\b")]
    private static partial Regex TypeName();
}
