/*
 * Checks that templates, controllers, clips and behaviour trees can refer to one another by path,
 * and that instantiated copies do not share running state. The constructor makes a temporary
 * folder the sole resource root, Write fills it with JSON assets, and Dispose undoes both. xUnit
 * creates a new instance of the class for a test, so setup and cleanup surround it. The test loads
 * a template, steps the world, copies the live object and steps again to compare the two.
 */
using Engine.Animation;
using Engine.BehaviourTree;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Animation;

[Collection(WorldCollection.Name)]
public class TemplateAssetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("anim-res").FullName;

    public TemplateAssetTests()
    {
        // The roots are static state, so those left by earlier code are dropped before this folder
        // is added.
        Resources.ClearRoots();
        Resources.AddRoot(_dir);
    }

    public void Dispose()
    {
        Resources.ClearRoots();
        Directory.Delete(_dir, true);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_dir, path);
        // Asset paths contain subfolders such as Clips, and WriteAllText does not create missing
        // directories.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void Templates_name_clips_controllers_and_trees_by_path_and_copies_get_their_own_state()
    {
        Write("Clips/bob.json", """{"loop": true, "curves": [{"path": "Body", "property": "localPosition.y", "keys": [[0, 0], [1, 1]]}]}""");
        // The clip path here is relative to the controller's own folder, whereas the template
        // below names assets from the resource root and without an extension.
        Write("Anim/hero.json", """{"layers": [{"states": [{"name": "bob", "clip": "../Clips/bob.json"}]}]}""");
        Write("AI/think.json", """{"blackboard": {"hp": 3}, "root": {"type": "Sequence"}}""");
        Write("Prefabs/hero.json", """
            {"name": "hero", "components": [
                {"type": "Animator", "controller": "Anim/hero"},
                {"type": "LegacyAnimation", "clips": ["Clips/bob"], "playAutomatically": false},
                {"type": "BehaviourTreeOwner", "treeAsset": "AI/think"}],
             "children": [{"name": "Body"}]}
            """);
        var world = new World();
        world.Clock.FixedStep = 0.25f;
        var hero = Objects.Instantiate(Resources.Load<ObjectTemplate>("Prefabs/hero")!);
        world.Step(0f);
        // The Animator alone moves Body, since the LegacyAnimation does not play automatically;
        // 0.25 s on a curve from 0 to 1 over one second gives 0.25.
        Assert.Equal(0.25f, hero.Transform.Find("Body")!.LocalPosition.Y, 4);
        // The JSON sets no name, so the clip takes it from its file, bob.json.
        Assert.Equal("bob", hero.GetComponent<LegacyAnimation>()!.clips.Single().Name);

        var copy = Objects.Instantiate(hero);
        world.Step(0f);
        var (a, b) = (hero.GetComponent<BehaviourTreeOwner>()!, copy.GetComponent<BehaviourTreeOwner>()!);
        Assert.NotSame(a.blackboard, b.blackboard);
        Assert.NotSame(a.behaviour, b.behaviour);
        Assert.Equal(3f, b.blackboard.GetValue<float>("hp"));
        // The copy starts its animation from zero and has run for one step; had it inherited the
        // hero's time, Body would be at 0.5.
        Assert.Equal(0.25f, copy.Transform.Find("Body")!.LocalPosition.Y, 4);
    }
}
