/*
 * Checks how loading a project file changes the names that LayerMask and ProjectSettings expose.
 * Each test writes small JSON files through Project, loads them in sequence and looks the names up
 * again. The settings are static and outlive a test, so Dispose resets them, and the shared
 * collection keeps these tests from running in parallel with others in it.
 */
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

/// <summary>The layer names and tags are those of the project loaded last.</summary>
[Collection(WorldCollection.Name)]
public sealed class ProjectSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-project-").FullName;

    public void Dispose()
    {
        ProjectSettings.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private string Project(string name, string json)
    {
        string file = Path.Combine(_dir, name);
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public void A_project_loaded_after_another_replaces_its_layers_and_tags_and_keeps_the_engines_own()
    {
        ProjectSettings.Load(Project("a.json", """{ "layers": { "14": "Boss", "5": "Menus" }, "tags": [ "Pickup" ] }"""));
        // A project may rename a built-in slot: index 5 is now Menus, so looking up UI gives -1.
        Assert.Equal((14, 5, -1), (LayerMask.NameToLayer("Boss"), LayerMask.NameToLayer("Menus"), LayerMask.NameToLayer("UI")));
        Assert.Contains("Pickup", ProjectSettings.Tags);

        ProjectSettings.Load(Project("b.json", """{ "layers": { "15": "Other" }, "tags": [ "Door" ] }"""));
        Assert.Equal((-1, -1, 15), (LayerMask.NameToLayer("Boss"), LayerMask.NameToLayer("Menus"), LayerMask.NameToLayer("Other")));
        // Slot 5 is UI again because the second load starts from the built-in names, not from what
        // the first project left.
        Assert.Equal((0, 5), (LayerMask.NameToLayer("Default"), LayerMask.NameToLayer("UI")));
        Assert.Equal([SceneObject.Untagged, "Player", "MainCamera", "Door"], ProjectSettings.Tags);
    }

    /// <summary>
    /// The first two rows hold a valid layer 14 ahead of the mistake, so a loader that applied
    /// entries as it read them would leave Late behind and fail the test.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "14": "Late", "40": "Far" } }""", "$.layers.40")]
    [InlineData("""{ "layers": { "14": "Late" }, "tags": [ 3 ] }""", "$.tags")]
    [InlineData("""{ "layers": [ "Late" ] }""", "$.layers")]
    public void A_project_with_a_mistake_changes_no_name_and_says_where_the_mistake_is(string json, string location)
    {
        ProjectSettings.Load(Project("a.json", """{ "layers": { "14": "Boss" }, "tags": [ "Pickup" ] }"""));
        string bad = Project("bad.json", json);
        var e = Assert.Throws<ContentException>(() => ProjectSettings.Load(bad));
        Assert.StartsWith(location, e.Location);
        Assert.Equal((14, -1), (LayerMask.NameToLayer("Boss"), LayerMask.NameToLayer("Late")));
        Assert.Contains("Pickup", ProjectSettings.Tags);
    }

    [Fact]
    public void Reset_leaves_only_the_engines_own_layers_and_tags()
    {
        ProjectSettings.Load(Project("a.json", """{ "layers": { "14": "Boss" }, "tags": [ "Pickup" ] }"""));
        ProjectSettings.Reset();
        Assert.Equal(-1, LayerMask.NameToLayer("Boss"));
        // Looks up each built-in name and expects its own index back, in the same order.
        Assert.Equal(LayerMask.BuiltIn.Select(l => l.Index), LayerMask.BuiltIn.Select(l => LayerMask.NameToLayer(l.Name)));
        Assert.Equal([SceneObject.Untagged, "Player", "MainCamera"], ProjectSettings.Tags);
    }
}
