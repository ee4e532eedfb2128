/*
 * Checks where a BehaviourTreeOwner finds the tree named by treePath. The constructor writes a
 * valid tree into a temporary resource root and a broken one under the same relative name into
 * another folder, which becomes the working directory. The tests then start owners by path or by
 * asset and tick them directly, without stepping the world. Dispose restores the directory, shuts
 * the world down and removes the folders.
 */
using Engine.BehaviourTree;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.BehaviourTree;

/// <summary>A tree named by path on an owner is found among the game's resources, wherever the program was started.</summary>
[Collection(WorldCollection.Name)]
public sealed class TreePathTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("norvale-bt-res-").FullName;
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("norvale-bt-cwd-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the directory from before
    /// the switch.
    /// </summary>
    private readonly string _cwd = Directory.GetCurrentDirectory();
    /// <summary>
    /// Created with the instance, so that a world exists before a test makes its first SceneObject.
    /// </summary>
    private readonly World _world = new();

    public TreePathTests()
    {
        _ = Trees.Parse("""{"type": "Act"}"""); // registers the test task types
        Directory.CreateDirectory(Path.Combine(_resources, "AI"));
        File.WriteAllText(Path.Combine(_resources, "AI", "walker.json"),
            """{"root": {"type": "Action", "task": {"type": "Act", "label": "walk", "runTicks": 5}}}""");
        Resources.ClearRoots();
        Resources.AddRoot(_resources);
        // The working directory holds a decoy of the same relative name, which must not be the one read.
        Directory.CreateDirectory(Path.Combine(_elsewhere, "AI"));
        // Nope is not a registered type, so reading this file by mistake would raise an error
        // instead of passing unnoticed.
        File.WriteAllText(Path.Combine(_elsewhere, "AI", "walker.json"), """{"root": {"type": "Nope"}}""");
        Directory.SetCurrentDirectory(_elsewhere);
    }

    public void Dispose()
    {
        // The directory is restored first, since some systems refuse to delete a folder that is
        // the current directory.
        Directory.SetCurrentDirectory(_cwd);
        _world.Shutdown();
        Resources.ClearRoots();
        Directory.Delete(_resources, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }

    /// <summary>
    /// ABSOLUTE is a marker: the full path depends on the temporary folder of the test instance,
    /// which is unknown to this static property, so the test substitutes it.
    /// </summary>
    public static TheoryData<string> Paths => new() { "AI/walker", "AI/walker.json", "ABSOLUTE" };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_tree_path_resolves_against_the_resources_not_the_working_directory(string path)
    {
        if (path == "ABSOLUTE") path = Path.Combine(_resources, "AI", "walker.json");
        var obj = new SceneObject("walker");
        var agent = obj.AddComponent<TestAgent>();
        var owner = obj.AddComponent<BehaviourTreeOwner>();
        owner.treePath = path;
        // The path is set after the component was added, so the start is made explicitly.
        owner.StartBehaviour();
        // The action needs five ticks after its first, so one tick leaves it Running with just the
        // start in the trace.
        Assert.Equal(Status.Running, owner.Tick());
        Assert.Equal("walk>", agent.Trace);
    }

    [Fact]
    public void A_tree_path_missing_from_the_resources_names_the_path_and_the_folders()
    {
        var owner = new SceneObject("lost").AddComponent<BehaviourTreeOwner>();
        // Start on enabling is turned off so that the explicit call is the one that fails, inside
        // Assert.Throws.
        owner.startOnEnable = false;
        owner.treePath = "AI/nowhere";
        var e = Assert.Throws<InvalidOperationException>(owner.StartBehaviour);
        Assert.Contains("no behaviour tree 'AI/nowhere' in the resource folders", e.Message);
        // The message has to list the searched folder as well, so that a wrong root can be told
        // from a wrong path.
        Assert.Contains(_resources, e.Message);
    }

    [Fact]
    public void A_tree_asset_set_directly_still_wins_over_the_path()
    {
        var owner = new SceneObject("direct").AddComponent<BehaviourTreeOwner>();
        var agent = owner.SceneObject.AddComponent<TestAgent>();
        owner.treeAsset = Trees.Parse("""{"type": "Act", "label": "own", "runTicks": 3}""");
        // This path does not exist, and the previous test shows that looking it up throws, so a
        // successful start means that the asset was used.
        owner.treePath = "AI/nowhere";
        owner.StartBehaviour();
        owner.Tick();
        Assert.Equal("own>", agent.Trace);
    }
}
