/*
 * Checks the scene hierarchy: finding objects by name, path and tag, composing transforms from
 * parent to child, finding components up and down the tree, and the built-in layer names. Make
 * builds the trees the tests search. Each test gets a new world from the constructor, because
 * lookups such as SceneObject.Find take no world and would otherwise meet objects of earlier
 * tests.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class HierarchyTests
{
    public HierarchyTests() => _ = new World();

    private static SceneObject Make(string name, SceneObject? parent = null, string? tag = null)
    {
        var o = new SceneObject(name);
        // With false the child keeps its local values instead of its world pose, so a new child
        // sits at the parent's origin.
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        if (tag is not null) o.Tag = tag;
        return o;
    }

    [Fact]
    public void Find_by_name_path_and_tag_honours_inactive_objects_on_request()
    {
        var ui = Make("Canvas");
        var panel = Make("TOSPanel", ui);
        var button = Make("agree", panel, tag: "Button");
        var hidden = Make("refuse", panel, tag: "Button");
        hidden.SetActive(false);

        Assert.Same(button, SceneObject.Find("agree"));
        Assert.Same(button, SceneObject.Find("Canvas/TOSPanel/agree"));
        Assert.Same(button, SceneObject.Find("/Canvas/TOSPanel/agree"));
        // Without a leading slash a path may begin at any object; with one it must begin at a
        // root, which is why the next lookup finds nothing.
        Assert.Same(button, SceneObject.Find("TOSPanel/agree"));
        Assert.Null(SceneObject.Find("/TOSPanel/agree"));
        Assert.Null(SceneObject.Find("refuse"));
        Assert.Same(hidden, SceneObject.FindIncludingInactive("Canvas/TOSPanel/refuse"));
        // Transform.Find sees inactive children, unlike SceneObject.Find.
        Assert.Same(hidden, panel.Transform.Find("refuse")!.SceneObject);
        Assert.Equal([button], SceneObject.FindAllWithTag("Button"));
        Assert.Equal([button, hidden], SceneObject.FindAllWithTag("Button", includeInactive: true));
        Assert.Equal("Canvas/TOSPanel/agree", button.Path);
    }

    // A UI root with panels of one name side by side: a scene placeholder without content, a panel closed this
    // frame (still there until the frame ends), the live panel whose first "frame" child is empty, and a
    // hidden panel. Only whole paths decide, never the first sibling of a name.
    [Theory]
    [InlineData("GuiCanvas/DefeatPanel/frame/Again", false, "again")]
    [InlineData("/GuiCanvas/DefeatPanel/frame/Again", false, "again")]
    [InlineData("DefeatPanel/frame/Again", false, "again")]
    [InlineData("frame/Back", false, "back")]
    [InlineData("GuiCanvas/DefeatPanel/frame/Missing", false, null)]
    [InlineData("GuiCanvas/Hidden/frame/Again", false, null)]
    [InlineData("GuiCanvas/Hidden/frame/Again", true, "hidden")]
    [InlineData("/DefeatPanel/frame/Again", false, null)]
    [InlineData("GuiCanvas/ResultPanel/frame/Again", false, "dying")] // only the closing panel has it: still found
    public void Find_follows_a_deep_path_past_same_named_siblings(string path, bool includeInactive, string? expected)
    {
        var ui = Make("GuiCanvas");
        // The creation order puts dead ends first: an empty panel, then one being destroyed, then
        // the live one.
        Make("DefeatPanel", ui);
        var closing = Make("DefeatPanel", ui);
        var dying = Make("Again", Make("frame", closing));
        var live = Make("DefeatPanel", ui);
        Make("frame", live);
        var frame = Make("frame", live);
        var again = Make("Again", frame);
        var back = Make("Back", frame);
        var hiddenPanel = Make("Hidden", ui);
        var hidden = Make("Again", Make("frame", hiddenPanel));
        hiddenPanel.SetActive(false);
        var result = Make("ResultPanel", ui);
        var onlyDying = Make("Again", Make("frame", result));
        // Destroy takes effect at the end of the frame and no frame is stepped here, so both
        // panels are still in the tree during the search.
        EngineObject.Destroy(closing);
        EngineObject.Destroy(result);

        var found = includeInactive ? SceneObject.FindIncludingInactive(path) : SceneObject.Find(path);
        var wanted = expected switch
        {
            "again" => again, "back" => back, "hidden" => hidden, "dying" => onlyDying, _ => null,
        };
        Assert.Same(wanted, found);
        // The closing DefeatPanel also holds frame/Again and comes before the live one, so a
        // search that took the first full match would return it.
        Assert.NotSame(dying, found);
        Assert.Same(again, live.Transform.Find("frame/Again")?.SceneObject); // the relative search tries every "frame"
    }

    [Fact]
    public void World_transforms_compose_and_reparenting_keeps_the_world_pose()
    {
        var parent = Make("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Make("c", parent);
        // Scaling turns this offset into (0, 0, 2), rotation into (2, 0, 0), and adding the
        // parent's position gives (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +z rotated 90° about y points along +x; scaled by 2.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Keeping the world pose means new local values: the child's own scale of 1 becomes 2 as
        // the parent's factor is folded in.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);

        parent.Transform.Position = Vector3.Zero; // the detached child no longer follows
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        // An object cannot become its own parent, which would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 10, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Engine.Math.MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = Engine.Math.MathUtil.FromEulerDegrees(Engine.Math.MathUtil.ToEulerDegrees(q));
        // q and -q are the same rotation, so the sign of the dot product is ignored. Angles are
        // not compared, since different triples can describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Components_are_found_in_children_and_parents_with_inactive_ones_on_request()
    {
        var root = Make("root");
        var mid = Make("mid", root);
        var leaf = Make("leaf", mid);
        var marker = leaf.AddComponent<Marker>();
        mid.SetActive(false);
        // Deactivating mid hides leaf as well, although leaf itself was never switched off.
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(includeInactive: true));
        mid.SetActive(true);
        var top = root.AddComponent<Marker>();
        // The search starts at the object itself: leaf finds its own marker, while mid has none
        // and goes on to root.
        Assert.Same(marker, leaf.GetComponentInParent<Marker>());
        Assert.Same(top, mid.GetComponentInParent<Marker>());
    }

    [Fact]
    public void The_engine_names_only_its_own_layers()
    {
        foreach (var (index, name) in new[] { (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI") })
            Assert.Equal(index, LayerMask.NameToLayer(name));
        Assert.Equal(-1, LayerMask.NameToLayer("nope"));
        // An unknown name must not fail the call or turn into layer 0.
        int mask = LayerMask.GetMask("UI", "Water", "nope");
        Assert.True(LayerMask.Contains(mask, 5) && LayerMask.Contains(mask, 4));
        Assert.False(LayerMask.Contains(mask, 0));
    }

    private sealed class Marker : Component { }

    /// <summary>
    /// Allows a distance below 1e-4, because float trigonometry does not give exact results for a
    /// 90° turn.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
