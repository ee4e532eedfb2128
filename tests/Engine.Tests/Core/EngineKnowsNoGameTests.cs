/*
 * Scans the engine's source directories for the game's name and its layer names, and fails with a
 * list of each place found. RepositoryRoot locates the checkout by walking up from the test
 * binaries, GameNames builds the search terms from the game's project.json, and the test compares
 * them with each line. It therefore has to run inside the full source tree.
 */
using System.Text.Json;

namespace Engine.Tests.Core;

/// <summary>The engine is reusable: nothing in its sources names the game that runs on it.</summary>
public sealed class EngineKnowsNoGameTests
{
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Norvale.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Norvale.sln above {AppContext.BaseDirectory}");
    }

    // The game's name and the names of the layers its project settings add.
    private static List<(string Text, StringComparison Comparison)> GameNames(string root)
    {
        var names = new List<(string, StringComparison)> { ("norvale", StringComparison.OrdinalIgnoreCase) };
        var project = Path.Combine(root, "game", "settings", "project.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(project), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // Layer names are wrapped in quotes and matched with case, so a string literal such as
        // "Enemy" counts, but not an identifier like EnemyCount.
        foreach (var layer in doc.RootElement.GetProperty("layers").EnumerateObject())
            names.Add(($"\"{layer.Value.GetString()}\"", StringComparison.Ordinal));
        return names;
    }

    [Fact]
    public void No_engine_source_names_the_game_or_its_layers()
    {
        var root = RepositoryRoot();
        var names = GameNames(root);
        // Fails early if the layer names were not read, since a search without them would find
        // nothing and pass.
        Assert.Contains(("\"Enemy\"", StringComparison.Ordinal), names);
        var sep = Path.DirectorySeparatorChar;
        var files = new[] { "Engine", "Engine.Native" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, "src", folder), "*", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{sep}bin{sep}") && !f.Contains($"{sep}obj{sep}"))
            .Where(f => Path.GetExtension(f) is ".cs" or ".lua" or ".md" or ".c" or ".h")
            .ToList();
        // An empty file list would also pass the search without checking anything.
        Assert.NotEmpty(files);
        var found = new List<string>();
        foreach (var file in files)
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (var (text, comparison) in names)
                    if (lines[i].Contains(text, comparison))
                        found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {text}");
        }
        Assert.True(found.Count == 0, "game names in the engine:\n" + string.Join("\n", found));
    }
}
