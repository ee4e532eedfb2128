/*
 * Exercises the page-switching widgets against a live scene, where a controller holds named pages
 * and selecting a page runs that page's definitions on scene objects. Each test opens a
 * BehaviourScene before it makes any object, because the log, the pointer input and the Lua state
 * it checks belong to that scene. The page helpers make the outcome of a switch readable from
 * which marker object is active. The same selection path is then driven through plain properties,
 * name pairs, sibling toggles, groups, tab clicks, parsed templates and Lua.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Norvale.PageCtrls;
using Norvale.Tests.Behaviour;
using static Norvale.Tests.Behaviour.BehaviourScene;
using Color = Engine.Math.Color;

namespace Norvale.Tests.Panels;

using Controller = Norvale.PageCtrls.Controller;
using Define = Norvale.PageCtrls.Define;
using Page = Norvale.PageCtrls.Page;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so the scenes built here
/// do not overlap with those of other classes marked the same way.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class PageControllerTests
{
    // A page that shows exactly one of the marker objects.
    private static Page Shows(string name, SceneObject shown, params SceneObject[] hidden) => new()
    {
        name = name,
        defines = [new GameObjectDefine { gameObject = shown, active = true }, .. hidden.Select(h => (Define)new GameObjectDefine { gameObject = h, active = false })],
    };

    /// <summary>
    /// Called without pages it yields an empty array, not null; the duplicate-name test uses such
    /// page-less controllers only to raise the controller count.
    /// </summary>
    private static Controller Ctrl(string name, params Page[] pages) => new() { name = name, pages = pages };

    /// <summary>
    /// Without controllers the array is empty, so the widget has no page at all and selectedPage
    /// must read as an empty string. A null parent leaves the object at the top of the scene.
    /// </summary>
    private static PageCtrl Widget(string name, Transform? parent, params Controller[] controllers)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var ctrl = obj.AddComponent<PageCtrl>();
        ctrl.controllers = controllers;
        return ctrl;
    }

    [Fact]
    public void Pages_get_unique_names_the_first_page_is_selected_silently_and_reselecting_replays()
    {
        using var s = new BehaviourScene();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var pages = new[] { Shows("", a, b), Shows("", b, a), Shows("page0", a, b) };
        var ctrl = Widget("w", null, Ctrl("look", pages));
        // Page names are completed when selectedPage is first read, so the clock is sampled on
        // both sides of that read. The unnamed pages at index 0 and 1 become page0 and page1. The
        // third page's own name page0 then clashes and gets the current Unix milliseconds
        // appended, which must fall between the two samples.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal("page0", ctrl.selectedPage);
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal("page1", pages[1].name);
        Assert.StartsWith("page0", pages[2].name);
        Assert.InRange(long.Parse(pages[2].name["page0".Length..]), before, after);
        // The first page hides b, so b still being active shows that the initial selection set the
        // name without running the page's definitions.
        Assert.True(b.ActiveSelf);

        ctrl.selectedPage = "page1";
        Assert.False(a.ActiveSelf);
        // Changes the marker behind the controller's back. Selecting the page that is already
        // current must hide it again, so the setter may not return early when the name is
        // unchanged.
        a.SetActive(true);
        ctrl.selectedPage = "page1";
        Assert.False(a.ActiveSelf);

        // An unknown page name keeps the current selection and logs a warning; it does not throw.
        ctrl.selectedPage = "nope";
        Assert.Equal("page1", ctrl.selectedPage);
        Assert.True(s.Log.Contains("look does not have page named nope", LogLevel.Warning));
        Assert.Equal("", Widget("empty", null).selectedPage);
    }

    /// <summary>
    /// The controller count decides the lookup. With two controllers they are scanned in order and
    /// the first "dup" wins; with three or more a map is used, where the later "dup" has replaced
    /// the earlier one. Changing the threshold or the way the map is filled changes which duplicate
    /// is found.
    /// </summary>
    [Theory]
    [InlineData(2, "first")]
    [InlineData(3, "last")]
    public void A_duplicated_controller_name_finds_the_first_in_a_scan_and_the_last_in_the_map(int count, string found)
    {
        using var s = new BehaviourScene();
        var first = new SceneObject("first");
        var last = new SceneObject("last");
        var controllers = new List<Controller> { Ctrl("dup", new Page { name = "x" }, Shows("go", first)), Ctrl("dup", new Page { name = "x" }, Shows("go", last)) };
        while (controllers.Count < count) controllers.Add(Ctrl("other" + controllers.Count));
        // New objects start active, so both markers are switched off first; only running a "go"
        // page can turn one on again.
        first.SetActive(false);
        last.SetActive(false);
        var ctrl = Widget("w", null, [.. controllers]);
        // The array is read as controller and page pairs. The first pair switches a page, the
        // second names a controller that is not there and is logged as an error, and the fifth
        // element has no partner and must not cause a failure.
        ctrl.SetControllerPage(["dup", "go", "missing", "x", "dup"]);
        Assert.Equal(found == "first", first.ActiveSelf);
        Assert.Equal(found == "last", last.ActiveSelf);
        Assert.Equal(count > 2, ctrl._useDict);
        Assert.True(s.Log.Contains("w does not have controller named missing", LogLevel.Error));
        ctrl.SetControllerPage(null);
        Assert.True(s.Log.Contains("SetControllerPage on w with null controller-pages", LogLevel.Error));
    }

    /// <summary>
    /// A widget counts as a toggle when it has a controller named "toggle", whose second page means
    /// on. Widgets under the same parent then exclude each other without any group object.
    /// </summary>
    [Fact]
    public void Toggle_siblings_form_a_radio_group_and_switching_off_changes_nothing()
    {
        using var s = new BehaviourScene();
        var row = new SceneObject("row").Transform;
        PageCtrl Member(string name) => Widget(name, row, Ctrl("toggle", new Page { name = "off" }, new Page { name = "on" }));
        var one = Member("one");
        var two = Member("two");
        var plain = Widget("plain", row, Ctrl("look", new Page { name = "p" }));
        two.toggleIsOn = true;
        Assert.Equal([false, true], new[] { one.toggleIsOn, two.toggleIsOn });
        one.toggleIsOn = true;
        Assert.Equal([true, false], new[] { one.toggleIsOn, two.toggleIsOn });
        // Setting the active member to false is ignored, so a radio row cannot be emptied by
        // switching its chosen member off.
        one.toggleIsOn = false;
        Assert.True(one.toggleIsOn);
        Assert.False(plain.HasToggle);

        // The siblings are switched off even though this widget has no toggle controller to switch
        // on, so the row ends with nothing selected and an error in the log.
        plain.toggleIsOn = true;
        Assert.Equal([false, false], new[] { one.toggleIsOn, two.toggleIsOn });
        Assert.True(s.Log.Contains("plain does not have controller named toggle", LogLevel.Error));

        // Scripts reach the same members.
        s.Lua("find('row/two', Norvale.PageCtrl).toggleIsOn = true rec(tostring(find('row/one', Norvale.PageCtrl).toggleIsOn))");
        Assert.Equal("false", s.Calls());
        Assert.True(two.toggleIsOn);
    }

    /// <summary>
    /// Runs a full round trip: set a state, capture it with TakeSnapshot, change every captured
    /// value, then Execute and compare with the first state.
    /// </summary>
    [Fact]
    public void Each_definition_kind_replays_what_its_snapshot_captured()
    {
        using var s = new BehaviourScene();
        var button = DefaultControls.CreateButton(s.Root, "b");
        var text = DefaultControls.CreateText(s.Root, "t");
        var toggle = DefaultControls.CreateToggle(s.Root, "tg");
        var group = text.SceneObject.AddComponent<CanvasGroup>();
        var target = Widget("target", null, Ctrl("c", new Page { name = "p1" }, new Page { name = "p2" }), Ctrl("d", new Page { name = "q1" }, new Page { name = "q2" }));
        int changes = 0;
        toggle.OnValueChanged.AddListener(_ => changes++);
        // The nullable fields choose what a text definition covers. The colour has hasValue set,
        // so it is captured and replayed; the anchor does not, so alignment must be left as it is
        // found.
        var defines = new Define[]
        {
            new RectTransformDefine { rectTransform = button.RectTransform },
            new ButtonDefine { button = button },
            new CanvasGroupDefine { canvasGroup = group },
            new TextDefine { text = text, color = new NullableColor { hasValue = true }, anchor = new NullableTextAnchor { hasValue = false } },
            new ToggleDefine { toggle = toggle },
            new PageCtrlDefine { pageController = target },
        };
        // Authored state: small, disabled, faded, red, upper-left, off, pages p2 and q2.
        button.Transform.LocalScale = new Vector3(0.5f);
        button.Interactable = false;
        group.Alpha = 0.25f;
        group.BlocksRaycasts = false;
        text.Color = new Color(1, 0, 0, 1);
        text.Alignment = TextAnchor.UpperLeft;
        toggle.IsOn = false;
        target.SetControllerPage(["c", "p2", "d", "q2"]);
        foreach (var d in defines) d.TakeSnapshot();
        // A page controller's snapshot is one pair per controller, in controller order, holding
        // the page selected at that moment.
        var snapshot = (PageCtrlDefine)defines[^1];
        Assert.Equal([("c", "p2"), ("d", "q2")], snapshot.controllerAndPages!.Select(p => (p.controllerName, p.pageName)));

        button.Transform.LocalScale = Vector3.One;
        button.Interactable = true;
        group.Alpha = 1;
        group.BlocksRaycasts = true;
        text.Color = new Color(0, 0, 1, 1);
        text.Alignment = TextAnchor.LowerRight;
        toggle.IsOn = true;
        target.SetControllerPage(["c", "p1", "d", "q1"]);
        // Setting up the toggle may already have raised its event, so the count restarts here. The
        // replay takes the toggle from on to off and must notify listeners exactly once.
        changes = 0;
        foreach (var d in defines) d.Execute();

        Assert.Equal(new Vector3(0.5f), button.Transform.LocalScale);
        Assert.False(button.Interactable);
        Assert.Equal((0.25f, false), (group.Alpha, group.BlocksRaycasts));
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        // Still the value set after the snapshot, because the anchor was excluded; the authored
        // UpperLeft must not come back.
        Assert.Equal(TextAnchor.LowerRight, text.Alignment);
        Assert.False(toggle.IsOn);
        Assert.Equal(1, changes);
        Assert.Equal(["p2", "q2"], target.controllers!.Select(c => c.selectedPage));
    }

    [Fact]
    public void Older_definition_records_dispatch_on_their_tag()
    {
        using var s = new BehaviourScene();
        var text = DefaultControls.CreateText(s.Root, "t");
        var shown = new SceneObject("shown");
        // One record type serves the different kinds: defineType says which of its nested
        // definitions Execute uses, so the tag and the filled field have to agree.
        var record = new PageController.Define { defineType = PageController.DefineType.TextAlign, textAlignDefine = new() { text = text, anchor = TextAnchor.MiddleRight } };
        var obj = new SceneObject("old");
        var ctrl = obj.AddComponent<PageController>();
        ctrl.controllers =
        [
            new PageController.Controller
            {
                name = "toggle",
                pages =
                [
                    new PageController.Page { name = "0" },
                    new PageController.Page
                    {
                        name = "1",
                        defines = [record, new() { defineType = PageController.DefineType.GameObject, gameObjectDefine = new() { gameObject = shown, active = false } }],
                    },
                ],
            },
        ];
        ctrl.SetControllerPage(["toggle", "1"]);
        Assert.Equal(TextAnchor.MiddleRight, text.Alignment);
        Assert.False(shown.ActiveSelf);
        // A tag outside the enum must throw when executed; silently doing nothing would hide a bad
        // record.
        var bad = new PageController.Define { defineType = (PageController.DefineType)9 };
        Assert.Throws<ArgumentOutOfRangeException>(() => bad.Execute());
    }

    [Fact]
    public void A_group_clamps_what_it_stores_but_compares_the_requested_index()
    {
        using var s = new BehaviourScene();
        var members = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new SceneObject("m" + i).AddComponent<PageController>();
            c.controllers = [new PageController.Controller { name = "toggle", pages = [new PageController.Page { name = "0" }, new PageController.Page { name = "1" }] }];
            return c;
        }).ToArray();
        var group = new SceneObject("group").AddComponent<PageControllerGroup>();
        group.pageControllers = members;
        // Each member is compared with the requested index: the match goes to page "1", the others
        // to page "0".
        group.selected = 1;
        Assert.Equal(["0", "1", "0"], members.Select(m => m.selectedPage));
        // With three members, 7 is stored as 2, but the members are compared with 7 itself. None
        // matches, so all go to page "0" although selected reads 2.
        group.selected = 7;
        Assert.Equal(2, group.selected);
        Assert.Equal(["0", "0", "0"], members.Select(m => m.selectedPage));
    }

    [Fact]
    public void A_tab_switches_one_frame_after_a_release_on_it_with_the_button_sound()
    {
        using var s = new BehaviourScene();
        // Stands in for the script module that plays the click sound, and records which button was
        // passed and whether an audio source came with it.
        s.Lua("SoundManager = { PlayButtonSound = function(b, src) rec('sound:' .. b.Name .. ':' .. tostring(src ~= nil)) end }");
        var tabs = new PageGroupData[3];
        var at = new[] { OkAt, PadAt, OtherAt };
        for (int i = 0; i < 3; i++)
        {
            var btn = DefaultControls.CreateButton(s.Root, "tab", "tab" + i);
            Place(btn.RectTransform, at[i], new Vector2(200, 100));
            tabs[i] = new PageGroupData { btn = btn, page = new SceneObject("page" + i) };
        }
        var view = new SceneObject("view").AddComponent<PageView>();
        view.m_Pages = tabs;
        // The view sets itself up during this frame. The chosen tab's button becomes
        // non-interactable and only its page is active, so the current tab cannot be clicked
        // again.
        s.Frame();
        Assert.Equal(0, view.Index);
        Assert.Equal([false, true, true], tabs.Select(t => t.btn!.Interactable));
        Assert.Equal([true, false, false], tabs.Select(t => t.page!.ActiveSelf));
        var source = tabs[1].btn!.SceneObject.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.Equal((false, 0f, 0.5f), (source.PlayOnAwake, source.ReverbZoneMix, source.SpatialBlend));

        // Indexes are clamped to the tab range, here 0 to 2. The view is then put back on tab 0 so
        // that a click on tab 1 is a real change.
        view.SetIndex(-3);
        Assert.Equal(0, view.Index);
        view.SetIndex(99);
        Assert.Equal(2, view.Index);
        view.SetIndex(0);

        // Leaving the tab before releasing does not switch.
        s.Input.PressMouse(PadAt);
        s.Frame();
        s.Input.MoveMouse(new Vector2(540, 1000));
        s.Frame();
        s.Input.ReleaseMouse();
        s.Frames(3);
        Assert.Equal(0, view.Index);
        Assert.Equal("", s.Calls());

        s.Input.PressMouse(PadAt);
        s.Frame();
        s.Input.ReleaseMouse();
        // The frame that handles the release plays the sound but leaves the index alone; the
        // switch follows in the next frame. Checking Index between the two frames pins that delay.
        s.Frame();
        Assert.Equal("sound:tab1:true", s.Calls());
        Assert.Equal(0, view.Index);
        s.Frame();
        Assert.Equal(1, view.Index);
        Assert.Equal([true, false, true], tabs.Select(t => t.btn!.Interactable));
    }

    [Fact]
    public void Tagged_definition_records_are_authored_in_object_templates()
    {
        using var s = new BehaviourScene();
        // In a template each "ref" names an object of the same template, here the child "mark",
        // and defineType is written as the enum member's name. The child is declared after the
        // components that point at it, so references must resolve regardless of that order.
        const string json = """
            {
              "name": "tab",
              "components": [
                { "type": "Norvale.PageController", "controllers": [
                  { "name": "toggle", "pages": [
                    { "name": "0", "defines": [ { "defineType": "GameObject", "gameObjectDefine": { "gameObject": { "ref": "mark" }, "active": false } } ] },
                    { "name": "1", "defines": [
                      { "defineType": "GameObject", "gameObjectDefine": { "gameObject": { "ref": "mark" }, "active": true } },
                      { "defineType": "RectTransform", "rectTransformDefine": { "rectTransform": { "ref": "mark" }, "localScale": [2, 2, 1] } } ] } ] } ] }
              ],
              "children": [ { "name": "mark", "components": [ { "type": "RectTransform" } ] } ]
            }
            """;
        var tab = Engine.Content.ObjectTemplate.Parse(json).Instantiate(s.Root);
        var mark = tab.Transform.Find("mark")!;
        var ctrl = tab.GetComponent<PageController>()!;
        ctrl.SetControllerPage(["toggle", "1"]);
        Assert.True(mark.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 1), mark.LocalScale);
        // A Lua table of strings is accepted where C# takes the array of pairs, and the switch
        // shows on the same component that the C# side holds.
        s.Lua("find('Canvas/tab', Norvale.PageController):SetControllerPage({'toggle', '0'})");
        Assert.False(mark.SceneObject.ActiveSelf);
        Assert.Equal("0", ctrl.selectedPage);
    }
}
