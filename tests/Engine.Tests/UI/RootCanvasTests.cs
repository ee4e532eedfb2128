using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The UI finds its root canvases in its own list of switched-on canvases, not by walking the scene: the list
/// must stay right as canvases come, go, are switched off and on and move in the hierarchy, and the roots
/// must come in the order a walk of the whole scene would meet them.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class RootCanvasTests : IDisposable
{
    private readonly World _world;
    private readonly Dictionary<string, SceneObject> _objects = new();

    public RootCanvasTests()
    {
        _world = new World();
        Screen.SetSize(540, 960);
        // a (canvas) ─ a1 (canvas), junk, b ─ b1 (canvas) ─ b1x (canvas), c (canvas), crowd of plain objects.
        Canvas("a", null);
        Canvas("a1", "a");
        Plain("junk", null);
        Plain("b", null);
        Canvas("b1", "b");
        Canvas("b1x", "b1");
        Canvas("c", null);
        for (int i = 0; i < 50; i++) Plain("crowd" + i, i % 2 == 0 ? null : "junk");
        Frame();
    }

    public void Dispose() => _world.Shutdown();

    private SceneObject Plain(string name, string? parent)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(_objects[parent].Transform, false);
        _objects[name] = o;
        return o;
    }

    private void Canvas(string name, string? parent) => Plain(name, parent).AddComponent<Canvas>();

    private SceneObject this[string name] => _objects[name];

    private void Frame() => _world.Step(1 / 60f);

    public static TheoryData<string, Action<RootCanvasTests>, string[]> Changes => new()
    {
        { "as built", _ => { }, ["a", "b1", "c"] },
        { "an object with a root canvas switched off", t => t["c"].SetActive(false), ["a", "b1"] },
        { "switched off and on again", t => { t["c"].SetActive(false); t.Frame(); t["c"].SetActive(true); }, ["a", "b1", "c"] },
        { "the parent of a root canvas switched off", t => t["b"].SetActive(false), ["a", "c"] },
        { "a root canvas disabled: its nested canvas becomes a root", t => t["a"].GetComponent<Canvas>()!.Enabled = false, ["a1", "b1", "c"] },
        { "disabled and enabled again", t => { var c = t["a"].GetComponent<Canvas>()!; c.Enabled = false; t.Frame(); c.Enabled = true; }, ["a", "b1", "c"] },
        { "a root canvas's object destroyed, nested ones with it", t => EngineObject.Destroy(t["b1"]), ["a", "c"] },
        { "only the canvas component destroyed: the nested one becomes a root", t => EngineObject.Destroy(t["b1"].GetComponent<Canvas>()), ["a", "b1x", "c"] },
        { "a root canvas moved under another canvas", t => t["c"].Transform.SetParent(t["a1"].Transform, false), ["a", "b1"] },
        { "a nested canvas moved out to the scene's top", t => t["b1x"].Transform.SetParent(null, false), ["a", "b1", "c", "b1x"] },
        { "a nested canvas moved under a plain object", t => t["a1"].Transform.SetParent(t["junk"].Transform, false), ["a", "a1", "b1", "c"] },
        { "root order changed", t => t["c"].Transform.SetAsFirstSibling(), ["c", "a", "b1"] },
        { "sibling order changed below a root", t => { t.Canvas("b0", "b"); t["b0"].Transform.SetAsFirstSibling(); }, ["a", "b0", "b1", "c"] },
        { "a canvas added at run time", t => t.Canvas("d", "crowd3"), ["a", "d", "b1", "c"] }, // crowd3 lies under junk, before b
        { "a canvas added on a switched-off object, then switched on",
            t => { var o = t.Plain("e", null); o.SetActive(false); o.AddComponent<Canvas>(); t.Frame(); Assert.DoesNotContain(UiSystem.Of(t._world).RootCanvases, x => x.Name == "e"); o.SetActive(true); },
            ["a", "b1", "c", "e"] },
        { "a second canvas on one object counts once", t => t["c"].AddComponent<Canvas>(), ["a", "b1", "c"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Root_canvases_follow_the_scene(string change, Action<RootCanvasTests> apply, string[] expected)
    {
        apply(this);
        Frame();
        var ui = UiSystem.Of(_world);
        var roots = ui.RootCanvases.Select(c => c.Name).ToArray();
        Assert.True(expected.SequenceEqual(roots), $"{change}: roots {string.Join(", ", roots)}, expected {string.Join(", ", expected)}");
        // The same as a walk of the whole scene from its roots finds.
        Assert.Equal(WalkedRoots().Select(c => c.Name), roots);
        // The list holds exactly the canvases that are switched on.
        var on = _world.Roots.SelectMany(r => All(r.Transform)).SelectMany(t => t.SceneObject.Components.OfType<Canvas>()).Where(c => c.IsActiveAndEnabled);
        Assert.Equal(on.OrderBy(c => c.InstanceId), ui.EnabledCanvases.OrderBy(c => c.InstanceId));
    }

    private static IEnumerable<Transform> All(Transform t) => t.Children.SelectMany(All).Prepend(t);

    private List<Canvas> WalkedRoots()
    {
        var found = new List<Canvas>();
        void Walk(Transform t)
        {
            if (!t.SceneObject.ActiveInHierarchy) return;
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) { found.Add(c); return; }
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var r in _world.Roots) Walk(r.Transform);
        return found;
    }
}
