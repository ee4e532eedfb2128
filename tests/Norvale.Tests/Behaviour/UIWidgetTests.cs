/*
 * Checks how UIWidget copies a template, loads a Lua script and passes life-cycle calls on to
 * both, against a live Lua state held by a BehaviourScene. Scene sets up the script W and the
 * table T, Template and Widget build the objects, and the Lua functions report through rec.
 * s.Calls() returns those reports joined by semicolons and starts afresh after each read, so an
 * assertion sees just what happened since the previous one. Awake has run by the time Widget
 * returns, whereas Start and destruction need s.Frame().
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Math;

namespace Norvale.Tests.Behaviour;

[Collection(WorldCollection.Name)]
public sealed class UIWidgetTests
{
    // The widget's script counts its loads; the template's table records its copies.
    private static BehaviourScene Scene()
    {
        var s = new BehaviourScene();
        var dir = Path.Combine(s.ScriptDir, "game", "GameWidget");
        Directory.CreateDirectory(dir);
        // The last part of W.Awake's report tells whether the widget handed over the very object
        // that T.Awake saw. Without a copy it reads nil:false only if some T.Awake ran earlier;
        // otherwise nil == nil would report true.
        File.WriteAllText(Path.Combine(dir, "W.lua"), """
            loads = (loads or 0) + 1
            rec("require W")
            W = {}
            function W.Awake(copy) rec("W.Awake:" .. tostring(copy and copy.Name) .. ":" .. tostring(copy == T.copy)) end
            function W.Start() rec("W.Start") end
            function W.OnDestroy() rec("W.OnDestroy") end
            return W
            """);
        s.Lua("""
            T = {}
            function T.Awake(obj) T.copy = obj rec("T.Awake:" .. obj.Name) end
            function T.Start() rec("T.Start") end
            function T.OnDestroy() rec("T.OnDestroy") end
            """);
        return s;
    }

    private static UIWidget Widget(SceneObject? template, string module, bool needUpload = false, string file = "")
    {
        var obj = new SceneObject("widget");
        // Kept inactive until the fields are set, so that the widget wakes at SetActive(true) with
        // its template and module in place.
        obj.SetActive(false);
        var w = obj.AddComponent<UIWidget>();
        w.Template = template;
        w.LuaModule = module;
        w.LuaFile = file;
        w.needUpload = needUpload;
        obj.SetActive(true);
        return w;
    }

    private static SceneObject Template()
    {
        var t = new SceneObject("T");
        // Values far from the defaults, so a copy that kept them would fail the check for zero
        // position, unit scale and identity rotation.
        t.Transform.LocalPosition = new Vector3(5, 6, 7);
        t.Transform.LocalScale = new Vector3(2, 2, 2);
        t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, 1);
        return t;
    }

    [Fact]
    public void A_widget_copies_its_template_wakes_both_tables_and_follows_its_life_cycle()
    {
        using var s = Scene();
        var w = Widget(Template(), "W");
        Assert.Equal("T.Awake:T;require W;W.Awake:T:true", s.Calls());
        Assert.Equal("W", w.LuaFile);
        var copy = w.Transform.GetChild(0).SceneObject;
        Assert.Equal("T", copy.Name);
        Assert.NotNull(copy.GetComponent<LuaBehaviour>());
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (copy.Transform.LocalPosition, copy.Transform.LocalScale, copy.Transform.LocalRotation));

        s.Frame();
        // Sorted before comparing, which leaves the order between template and script open.
        Assert.Equal(["T.Start", "W.Start"], s.Calls().Split(';').Order());
        EngineObject.Destroy(w.SceneObject);
        s.Frame();
        Assert.Equal(["T.OnDestroy", "W.OnDestroy"], s.Calls().Split(';').Order());
    }

    [Fact]
    public void A_required_script_runs_once_unless_the_widget_asks_for_a_fresh_load()
    {
        using var s = Scene();
        Widget(Template(), "W");
        Widget(Template(), "W");
        Assert.Equal(1, s.Lua<int>("return loads"));
        Widget(Template(), "W", needUpload: true);
        Assert.Equal(2, s.Lua<int>("return loads"));
        // needUpload acts for its own widget alone: this one uses the module already loaded, so
        // loads stays at 2.
        Widget(null, "W", file: "W");
        Assert.Equal(2, s.Lua<int>("return loads"));
        var calls = s.Calls().Split(';');
        Assert.Equal(2, calls.Count(c => c == "require W"));
        Assert.Equal("W.Awake:nil:false", calls[^1]);
    }

    [Fact]
    public void Widgets_without_a_script_or_that_are_their_own_template_only_copy()
    {
        using var s = Scene();
        var plain = Widget(Template(), "");
        Assert.Equal("T.Awake:T", s.Calls());
        Assert.Equal(1, plain.Transform.ChildCount);

        var obj = new SceneObject("W");
        obj.SetActive(false);
        var self = obj.AddComponent<UIWidget>();
        self.Template = obj;
        self.LuaModule = "W";
        obj.SetActive(true);
        s.Frame();
        Assert.Equal(0, self.Transform.ChildCount);
        // This one Start comes from the copy that the plain widget made above.
        Assert.Equal("T.Start", s.Calls());
        Assert.True(s.Lua<bool>("return loads == nil"), "the script of a widget that is its own template is not loaded");
    }

    [Fact]
    public void ClearNode_keeps_the_first_child_and_Add_replaces_the_rest_with_a_copy()
    {
        using var s = Scene();
        var w = Widget(null, "");
        foreach (var name in new[] { "first", "second", "third" }) new SceneObject(name).Transform.SetParent(w.Transform, false);
        w.ClearNode();
        s.Frame();
        Assert.Equal(["first"], w.Transform.Children.Select(c => c.SceneObject.Name));

        new SceneObject("extra").Transform.SetParent(w.Transform, false);
        var template = Template();
        var copy = w.Add(template)!;
        // A null template gives null and leaves the copy just added in place, as the children
        // below show.
        Assert.Null(w.Add((SceneObject?)null));
        s.Frame();
        Assert.Equal(["first", "T"], w.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(copy, w.Transform.GetChild(1).SceneObject);
        Assert.NotSame(template, copy);

        var file = ObjectTemplate.Parse("""{ "name": "T", "children": [ { "name": "label" } ] }""");
        var fromFile = w.Add(file)!;
        s.Frame();
        Assert.Equal(["first", "T"], w.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.NotNull(fromFile.Transform.Find("label"));
        // Two Adds give two Awakes and one OnDestroy, for the replaced copy. The T.Start entries
        // are cut out, so their position is not checked; each has a leading semicolon because an
        // Awake comes before it.
        Assert.Equal("T.Awake:T;T.Awake:T;T.OnDestroy", s.Calls().Replace(";T.Start", ""));
    }
}
