/*
 * Checks how panels are opened from templates, stacked by sort order, given pooled effects and
 * reached by clicks. Tests that need the manager begin with Open, which prepares the scene and
 * registers the manager; the caller must dispose the returned scene. Opening a panel wakes the Lua
 * table of the same name, so the scripts are declared before the panel is opened. A depth set on a
 * panel reaches its canvas when frames run, so the tests step a frame before they read canvas
 * orders or click.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Norvale.Tests.Behaviour;
using static Norvale.Tests.Behaviour.BehaviourScene;

namespace Norvale.Tests.Panels;

[Collection(WorldCollection.Name)]
public sealed class PanelTests
{
    private static (BehaviourScene Scene, PanelManager Panels) Open()
    {
        var s = new BehaviourScene();
        // The tag marks the scene's canvas as the panel root and is set before the manager is
        // added; opened panels are expected to become children of this canvas.
        s.Canvas.SceneObject.Tag = PanelManager.RootTag;
        var panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        // Declares a Lua table whose Awake records the object it receives and whether a lookup by
        // path already finds that same object. A "true" therefore proves that the panel was named
        // and parented before its script woke.
        s.Lua("""
            function screen(name)
              _G[name] = { Awake = function(o) rec(name .. ".Awake:" .. o.Name .. ":" .. tostring(o == find("Canvas/" .. name))) end }
            end
            """);
        return (s, panels);
    }

    /// <summary>
    /// The template is itself a live object at the top of the scene, not under the root canvas, so
    /// it does not count among the root's children and Lua can find it by its bare name.
    /// </summary>
    private static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        DefaultControls.Stretch(t.AddComponent<RectTransform>());
        return t;
    }

    /// <summary>
    /// A slash at index 0 does not count as a separator, so "/ShopPanel" keeps it, while in
    /// "a/ShopPanel" the slash at index 1 cuts off everything before the name.
    /// </summary>
    [Theory]
    [InlineData("ui/shop/ShopPanel", "ShopPanel")]
    [InlineData("ShopPanel", "ShopPanel")]
    [InlineData("/ShopPanel", "/ShopPanel")]
    [InlineData("a/ShopPanel", "ShopPanel")]
    public void A_panel_path_names_the_panel_by_its_last_segment_unless_its_only_slash_leads(string path, string name)
    {
        Assert.Equal(name, PanelManager.PanelName(path));
    }

    [Fact]
    public void Panels_sort_from_their_root_canvas_order_so_a_canvas_the_root_covers_stays_below_them()
    {
        var (s, panels) = Open();
        using var _ = s;
        // Panel orders start from the root canvas's own order. Counted from 0, the first panel
        // would get 0 and fall beneath the HUD's 8; starting from 20 keeps it above.
        s.Canvas.SortingOrder = 20;
        // A battle's HUD: a full-screen raycast target on a canvas of its own, meant to lie under the panels.
        var hud = new SceneObject("HUD");
        DefaultControls.Stretch(hud.AddComponent<RectTransform>());
        hud.AddComponent<Canvas>().SortingOrder = 8;
        hud.AddComponent<GraphicRaycaster>();
        var pad = new SceneObject("pad");
        pad.Transform.SetParent(hud.Transform, false);
        DefaultControls.Stretch(pad.AddComponent<RectTransform>());
        pad.AddComponent<Image>();

        s.Lua("screen('APanel') screen('BPanel')");
        var a = panels.TransformPanel("APanel", Template("APanel"))!;
        var b = panels.TransformPanel("BPanel", Template("BPanel"))!;
        // The template has no graphic, so without this image the panel would offer nothing for the
        // raycast to hit and the HUD's pad would be returned.
        b.AddComponent<Image>();
        s.Frame();
        // The order is the root's 20 plus 100 for each place: 20 + 0 and 20 + 100.
        Assert.Equal([20, 120], new[] { a, b }.Select(p => p.GetComponent<Canvas>()!.SortingOrder));
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.Same(b, Engine.UI.Events.EventSystem.Current!.RaycastTop(centre));
    }

    [Fact]
    public void TransformPanel_opens_under_the_root_reuses_by_name_and_sorts_panels_by_place()
    {
        var (s, panels) = Open();
        using var _ = s;
        s.Lua("screen('APanel') screen('BPanel') screen('CPanel')");
        var a = panels.TransformPanel("ui/APanel", Template("APanel"))!;
        var b = panels.TransformPanel("BPanel", Template("BPanel"))!;
        // A locked depth keeps its order when a later panel opens. The third panel still takes its
        // place value of 2 × 100, giving 0, 5, 200 where an unlocked second panel would have 100.
        b.GetComponent<UIDepth>()!.locked = true;
        b.GetComponent<UIDepth>()!.order = 5;
        var c = panels.TransformPanel("x/y/CPanel", Template("CPanel"))!;
        // Calls returns what rec has gathered since the previous read, joined by semicolons, and
        // starts afresh, so each check sees only the newest events.
        Assert.Equal("APanel.Awake:APanel:true;BPanel.Awake:BPanel:true;CPanel.Awake:CPanel:true", s.Calls());
        Assert.Equal(LayerMask.NameToLayer("UI"), c.Layer);
        Assert.Same(s.Root, c.Transform.Parent);
        Assert.Equal([0, 5, 200], new[] { a, b, c }.Select(p => p.GetComponent<UIDepth>()!.order));
        Assert.All(new[] { a, b, c }, p => Assert.True(p.GetComponent<UIDepth>()!.is_root));

        // The same name again reuses the panel and wakes its table again.
        c.Transform.LocalScale = new Vector3(3);
        // An open panel is found by name and the new template is not used. The existing object
        // comes back with its scale reset from 3 to 1, and its Awake runs a second time.
        Assert.Same(c, panels.TransformPanel("CPanel", Template("CPanel")));
        Assert.Equal("CPanel.Awake:CPanel:true", s.Calls());
        Assert.Equal(Vector3.One, c.Transform.LocalScale);
        Assert.Null(panels.TransformPanel("DPanel", (SceneObject?)null));

        s.Frame();
        Assert.Equal(200, c.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(c.GetComponent<Canvas>()!.OverrideSorting);
        Assert.NotNull(c.GetComponent<GraphicRaycaster>());

        panels.SetPanelActive("ui/BPanel", false);
        // Asking for a panel that is not open must pass without an exception.
        panels.SetPanelActive("Missing", false);
        Assert.False(b.ActiveSelf);
        // Closing and reopening happen within one frame. The manager has to forget the closed
        // panel at once, or the reopening would return an object about to be destroyed; the old
        // one is checked as dead only after the frame.
        panels.ClosePanel("APanel");
        s.Lua("screen('APanel')");
        var reopened = panels.TransformPanel("APanel", Template("APanel"));
        Assert.NotSame(a, reopened);
        s.Frame();
        Assert.False(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(reopened));
        panels.CleanAll();
        s.Frame();
        Assert.Equal(0, s.Root.ChildCount);
    }

    [Fact]
    public void Raising_a_root_panel_raises_its_nested_depths_and_free_renderers_by_the_difference()
    {
        using var s = new BehaviourScene();
        var panel = DefaultControls.CreateUiObject("Panel", s.Root).SceneObject;
        var freeFx = new SceneObject("fx").Transform;
        freeFx.SetParent(panel.Transform, false);
        var free = freeFx.SceneObject.AddComponent<SpriteRenderer>();
        // Lies under the panel with no nested depth in between, so it keeps its own 3 on top of
        // the panel's order: 103 at 100 and 303 at 300.
        free.SortingOrder = 3;
        var nested = DefaultControls.CreateUiObject("Nested", panel.Transform).SceneObject;
        var nestedDepth = nested.AddComponent<UIDepth>();
        nestedDepth.order = 10;
        var owned = new SceneObject("owned").Transform;
        owned.SetParent(nested.Transform, false);
        var ownedFx = owned.SceneObject.AddComponent<SpriteRenderer>();
        // The nested object is inactive while the panel is raised. Its order must still move from
        // 10 to 110, and its renderer is checked once the object is active again.
        nested.SetActive(false);

        UIDepth.AddDepth(panel, 100);
        s.Frame();
        Assert.Equal(103, free.SortingOrder);
        Assert.Equal(110, nestedDepth.order);

        nested.SetActive(true);
        s.Frame();
        Assert.Equal(110, ownedFx.SortingOrder);

        // Raising the panel from 100 to 300 moves everything below by the difference of 200: 103
        // becomes 303 and 110 becomes 310. Adding the full 300 again would count the earlier 100
        // twice.
        panel.GetComponent<UIDepth>()!.order = 300;
        s.Frame();
        s.Frame();
        Assert.Equal(303, free.SortingOrder);
        Assert.Equal(310, nestedDepth.order);
        Assert.Equal(310, ownedFx.SortingOrder);
        Assert.Equal(310, nested.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("Default", ownedFx.SortingLayerName);
    }

    [Fact]
    public void Effects_are_pooled_per_template_and_drawn_in_their_panels_order()
    {
        var (s, panels) = Open();
        using var _ = s;
        var panel = DefaultControls.CreateUiObject("FxPanel", s.Root).SceneObject;
        UIDepth.AddDepth(panel, 100);
        s.Frame();
        var template = Template("spark");
        template.AddComponent<SpriteRenderer>().SortingOrder = 2;

        // The last argument chooses pooling. Without it the effect is still lifted by the panel's
        // order, 2 + 100, but collecting it destroys the object and leaves nothing to reuse.
        var loose = panels.CreateEffect(panel.Transform, template, false)!;
        Assert.Equal(102, loose.GetComponent<SpriteRenderer>()!.SortingOrder);
        panels.CollectEffect(loose);
        s.Frame();
        Assert.False(EngineObject.IsAlive(loose));

        var first = panels.CreateEffect(panel.Transform, template, true)!;
        var second = panels.CreateParticle(panel.Transform, template, true)!;
        Assert.NotSame(first, second);
        panels.CollectEffect(first);
        panels.CollectEffect(second);
        // The second collect of the same object must not store it twice; otherwise two later
        // requests would be handed one object.
        panels.CollectEffect(second);
        Assert.Equal(2, panels.GetCacheCount());
        Assert.False(second.ActiveSelf);
        Assert.Null(second.Transform.Parent);

        // Reuse takes the most recently collected object first, switches it on and attaches it to
        // the requested parent.
        Assert.Same(second, panels.CreateEffect(panel.Transform, template, true));
        Assert.True(second.ActiveSelf);
        Assert.Same(panel.Transform, second.Transform.Parent);
        Assert.Equal(1, panels.GetCacheCount());
        // Fish, particles and effects made from one template share a pool, so this call receives
        // the object that CreateEffect made first.
        var fish = panels.CreateFish(panel.Transform, template)!;
        Assert.Same(first, fish);
        Assert.Null(panels.CreateEffect(null, template, true));
        panels.CollectEffect(fish);
        // Clearing empties the cache, yet the collected object is still alive directly afterwards,
        // with no frame run in between.
        panels.ClearAllEffect();
        Assert.Equal(0, panels.GetCacheCount());
        Assert.True(EngineObject.IsAlive(fish));
    }

    [Fact]
    public void A_popup_background_click_calls_Close_of_its_controller_module_while_enabled()
    {
        using var s = new BehaviourScene();
        // The module is found from the panel's name: ShopPanel leads to ShopCtrl. Counting with
        // select('#') would reveal even a nil argument, so "close:0" means that Close is called
        // with none.
        s.Lua("ShopCtrl = { Close = function(...) rec('close:' .. select('#', ...)) end }");
        var popup = DefaultControls.CreateImage(s.Root, Engine.Math.Color.White, Vector2.One, "ShopPanel");
        Place(popup.RectTransform, OkAt, new Vector2(300, 300));
        var close = popup.SceneObject.AddComponent<ClosePopupOnBg>();
        // The name lacks the Panel ending that the lookup needs, so the component only logs a
        // warning and adds no button to the object.
        var stray = DefaultControls.CreateImage(s.Root, Engine.Math.Color.White, Vector2.One, "Shop");
        Place(stray.RectTransform, OtherAt, new Vector2(300, 300));
        stray.SceneObject.AddComponent<ClosePopupOnBg>();
        s.Frame();
        Assert.True(s.Log.Contains("ClosePopupOnBg 只能添加在panel上", LogLevel.Warning));
        Assert.Null(stray.SceneObject.GetComponent<Button>());

        s.Click(OkAt);
        Assert.Equal("close:0", s.Calls());
        s.Lua("find('Canvas/ShopPanel', ClosePopupOnBg):SetEnable(false)");
        Assert.False(close.is_enable);
        s.Click(OkAt);
        Assert.Equal("", s.Calls());
    }

    [Fact]
    public void A_pressed_button_shrinks_and_the_handler_reports_each_pointer_event_with_its_position()
    {
        using var s = new BehaviourScene();
        var button = DefaultControls.CreateButton(s.Root, "OK", "ok");
        Place(button.RectTransform, OkAt, new Vector2(200, 100));
        button.SceneObject.AddComponent<ButtonScaler>();
        var seen = new List<string>();
        var handler = ButtonHandler.Get(button.SceneObject);
        Assert.Same(handler, ButtonHandler.Get(button.SceneObject));
        handler.onDown.Add(p => seen.Add($"down {p.X}"));
        handler.onMove.Add(p => seen.Add($"move {p.X}"));
        handler.onUp.Add(p => seen.Add($"up {p.X}"));
        handler.onEnter.Add(p => seen.Add($"enter {p.X}"));
        handler.onExit.Add(p => seen.Add($"exit {p.X}"));

        s.Input.PressMouse(OkAt);
        s.Frame();
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), button.Transform.LocalScale);
        s.Input.MoveMouse(OkAt + new Vector2(60, 0));
        s.Frame();
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        s.Input.MoveMouse(OtherAt);
        s.Frame();
        // Within the pressing frame the press is reported before the enter. Each entry carries the
        // pointer's X at that time: 300 at the start, 360 after moving 60 to the right, 750 once
        // it has left the button.
        Assert.Equal(["down 300", "enter 300", "move 360", "up 360", "exit 750"], seen);

        // A press that began on a disabled button leaves the scale alone when released later.
        button.Interactable = false;
        s.Input.PressMouse(OkAt);
        s.Frame();
        button.Interactable = true;
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Scripts_open_panels_and_effects_through_the_manager()
    {
        var (s, panels) = Open();
        using var _ = s;
        // Both templates only have to exist in the scene; the script fetches them by name.
        Template("ShopPanel");
        Template("spark");
        s.Lua("""
            screen('ShopPanel')
            local pm = Norvale.LuaHelper.GetPanelManager()
            local panel = pm:TransformPanel("ui/ShopPanel", find("ShopPanel"))
            local fx = pm:CreateEffect(panel.Transform, find("spark"), true)
            pm:CollectEffect(fx)
            rec(panel.Name .. ":" .. pm:GetCacheCount())
            UIDepth.AddDepth(panel, 700)
            """);
        Assert.Equal("ShopPanel.Awake:ShopPanel:true;ShopPanel:1", s.Calls());
        // The opened panel already has a depth component, so AddDepth must set the order on that
        // one.
        Assert.Equal(700, s.Root.Find("ShopPanel")!.SceneObject.GetComponent<UIDepth>()!.order);
    }

    [Fact]
    public void The_roots_music_follows_the_switch_and_a_missing_source_is_no_fault()
    {
        var (s, panels) = Open();
        using var _ = s;
        // The canvas has no audio source yet, and the call must simply do nothing.
        panels.BackgroundMusicCheck(true);
        var source = s.Canvas.SceneObject.AddComponent<Engine.Audio.AudioSource>();
        source.Clip = s.Sound.Get("pop");
        panels.BackgroundMusicCheck(true);
        Assert.True(source.IsPlaying);
        panels.BackgroundMusicCheck(true);
        Assert.True(source.IsPlaying);
        panels.BackgroundMusicCheck(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clicks_reach_the_topmost_panel_by_sort_order_even_against_child_order()
    {
        var (s, panels) = Open();
        using var _ = s;
        SceneObject Screen(string name)
        {
            var t = Template(name);
            Place(DefaultControls.CreateButton(t.Transform, name, "btn").RectTransform, OkAt, new Vector2(200, 100));
            // The doubled braces insert the C# name while single braces stay Lua's own. Each panel
            // registers its click in Awake through the LuaBehaviour found on the opened panel, so
            // that component must be there before Awake runs.
            s.Lua($$"""
                {{name}} = { Awake = function(o) o:GetComponent(typeof(Norvale.LuaBehaviour)):AddClick(
                  find("Canvas/{{name}}/btn", Engine.UI.Button), function() rec("{{name}}") end, true) end }
                """);
            return t;
        }
        var low = panels.TransformPanel("LowPanel", Screen("LowPanel"))!;
        var high = panels.TransformPanel("HighPanel", Screen("HighPanel"))!;
        s.Frame();
        s.Click(OkAt);
        Assert.Equal("HighPanel", s.Calls());

        // Raising the first panel's order puts it on top although it stays the first child.
        low.GetComponent<UIDepth>()!.order = 500;
        s.Frame();
        s.Click(OkAt);
        Assert.Equal("LowPanel", s.Calls());
        Assert.Equal(0, low.Transform.GetSiblingIndex());
        Assert.Same(high, s.Root.GetChild(1).SceneObject);
    }
}
