/*
 * Drives the smaller UI widgets frame by frame in a live scene and reads the outcome from
 * positions, colours, toggles and scales. Two tests share the Pager helper, which wires a scroll
 * view, its paging component and its page marks together and needs some frames to settle before
 * its pages are read. The others build their controls in place, attach the component under test
 * and set its fields, sometimes in an order the component depends on. The two-level map is plain
 * data and is tested without a scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using Norvale.Tests.Behaviour;

namespace Norvale.Tests.Panels;

[Collection(WorldCollection.Name)]
public sealed class WidgetTests
{
    /// <summary>
    /// Holds a horizontal scroll view with four page objects, one of them inactive, and gathers
    /// every page report as a pair of page count and page index.
    /// </summary>
    private sealed class Pager
    {
        public readonly ScrollRect Rect;
        public readonly ScrollPage Page;
        public readonly List<(int, int)> Reports = new();
        public readonly List<SceneObject> Children = new();
        public readonly ScrollPageMark Mark;

        public Pager(BehaviourScene s)
        {
            Rect = DefaultControls.CreateScrollView(s.Root);
            Rect.Vertical = false;
            var content = Rect.Content!;
            // Both anchors sit on the same point, so SizeDelta is the content's actual size and
            // does not depend on the size of the viewport.
            content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
            content.SizeDelta = new Vector2(1200, 400);
            for (int i = 0; i < 4; i++) Children.Add(DefaultControls.CreateUiObject("page" + i, content.Transform).SceneObject);
            // Only active children count as pages, so the view starts with three; a test can
            // switch this one on to make the count grow.
            Children[3].SetActive(false);
            Page = Rect.SceneObject.AddComponent<ScrollPage>();
            // Subscribed directly after the component is added, before any frame runs, so that the
            // report made at start-up is not missed.
            Page.OnPageChanged += (n, i) => Reports.Add((n, i));
            var marks = DefaultControls.CreateUiObject("marks", s.Root);
            BehaviourScene.Place(marks, BehaviourScene.OtherAt, new Vector2(300, 60));
            var group = marks.SceneObject.AddComponent<ToggleGroup>();
            var prefab = DefaultControls.CreateToggle(s.Root, "", "mark");
            // The prefab is only a pattern for the marks. It is inactive itself, and the expected
            // mark count equals the number of pages without it.
            prefab.SceneObject.SetActive(false);
            Mark = new SceneObject("marker").AddComponent<ScrollPageMark>();
            (Mark.scrollPage, Mark.toggleGroup, Mark.togglePrefab) = (Page, group, prefab);
        }

        /// <summary>
        /// Puts the view where a drag would have left it and then calls the drag handlers directly.
        /// No pointer movement takes place, so the outcome depends only on the position and the
        /// current page.
        /// </summary>
        public void EndDragAt(float position)
        {
            Rect.HorizontalNormalizedPosition = position;
            Page.OnBeginDrag(new PointerEventData(null));
            Page.OnEndDrag(new PointerEventData(null));
        }
    }

    [Fact]
    public void A_paged_scroll_view_snaps_back_from_short_drags_and_moves_one_page_on_longer_ones()
    {
        using var s = new BehaviourScene();
        var p = new Pager(s);
        s.Frames(8);
        // Pages are spread evenly over the normalised range as index / (count - 1), so three pages
        // stand at 0, 1/2 and 1.
        Assert.Equal([0f, 0.5f, 1f], p.Page.pages);
        Assert.Equal([(3, 0)], p.Reports);
        Assert.Equal(3, p.Mark.toggleList.Count);
        Assert.True(p.Mark.toggleList[0].IsOn);

        // A position 0.05 away from the current page falls back to it, while 0.15 moves one page
        // on. Since 0.15 is still nearer to 0 than to 0.5, the choice follows the distance dragged
        // and not the nearest page.
        p.EndDragAt(0.05f);
        Assert.Equal((0, 0f), (p.Page.currentPageIndex, p.Page.targethorizontal));
        p.EndDragAt(0.15f);
        Assert.Equal((1, 0.5f), (p.Page.currentPageIndex, p.Page.targethorizontal));
        Assert.Equal((3, 1), p.Reports[^1]);
        Assert.True(p.Mark.toggleList[1].IsOn);
        s.Frames(90);
        Assert.False(p.Page.is_move);
        // The eased movement may end slightly off its target, so the position is checked within
        // 0.05 of 0.5.
        Assert.InRange(p.Rect.HorizontalNormalizedPosition, 0.45f, 0.55f);

        // A fourth page re-spaces the pages and snaps again from where the view stands.
        p.Children[3].SetActive(true);
        s.Frame();
        // Four pages give steps of a third. The view stands at about 0.5 and is sent to 2/3, so
        // the report names index 2 although index 1 was current before.
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], p.Page.pages);
        Assert.Equal((4, 2), p.Reports[^1]);
        Assert.Equal(2 / 3f, p.Page.targethorizontal);
        Assert.Equal(4, p.Mark.toggleList.Count);
        Assert.True(p.Mark.toggleList[2].IsOn);

        // Pulling left of the first page or right of the last stays put.
        p.Page.is_move = false;
        p.Page.currentPageIndex = 3;
        p.EndDragAt(1f);
        Assert.Equal(3, p.Page.currentPageIndex);
    }

    [Fact]
    public void A_real_drag_past_the_threshold_turns_the_page()
    {
        using var s = new BehaviourScene();
        var p = new Pager(s);
        s.Frames(8);
        var centre = BehaviourScene.CentreOf(p.Rect.SceneObject);
        s.Input.PressMouse(centre);
        s.Frame();
        // The pointer goes left in ten steps of 20 with a frame after each, so the event system
        // sees a continuous drag of 200 in total; pulling left leads to the next page.
        for (int i = 1; i <= 10; i++)
        {
            s.Input.MoveMouse(centre - new Vector2(20 * i, 0));
            s.Frame();
        }
        Assert.True(p.Page.isDrag, $"at {centre} pos {p.Rect.HorizontalNormalizedPosition} dragging {p.Rect.IsDragging}");
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.False(p.Page.isDrag);
        Assert.Equal((3, 1), p.Reports[^1]);
        s.Frames(120);
        Assert.InRange(p.Rect.HorizontalNormalizedPosition, 0.45f, 0.55f);
    }

    /// <summary>
    /// The row has four toggles, so valid selections run from 0 to 3: 9 becomes 3, -2 becomes 0 and
    /// 2 stays.
    /// </summary>
    [Theory]
    [InlineData(9, 3)]
    [InlineData(-2, 0)]
    [InlineData(2, 2)]
    public void A_toggle_row_clamps_its_selection(int asked, int selected)
    {
        using var s = new BehaviourScene();
        var row = DefaultControls.CreateUiObject("row", s.Root);
        var group = row.SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 4).Select(i => DefaultControls.CreateToggle(row.Transform, "t" + i)).ToArray();
        foreach (var t in toggles) t.Group = group;
        // A child without a toggle must not be counted, or the upper bound would be 4 and point at
        // something that cannot be switched on.
        DefaultControls.CreateUiObject("no toggle", row.Transform);
        var simple = row.SceneObject.AddComponent<SimpleToggle>();
        Assert.True(toggles[0].IsOn);
        simple.Selected = asked;
        Assert.Equal(selected, simple.Selected);
        Assert.True(toggles[selected].IsOn);
        // Toggles from index 2 onwards are hidden. A limit of 10, above the four that exist, shows
        // them all again and must not run past the end.
        simple.MaxToggles = 2;
        Assert.Equal([true, true, false, false], toggles.Select(t => t.SceneObject.ActiveSelf));
        simple.MaxToggles = 10;
        Assert.All(toggles, t => Assert.True(t.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Showing sets alpha to 1 and hiding sets it to 0, but raycasts are blocked only if the group
    /// was set to block them beforehand. A group authored not to block therefore stays
    /// click-through even while visible.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, true)]
    [InlineData(true, false, 0f, false)]
    [InlineData(false, true, 1f, false)]
    [InlineData(false, false, 0f, false)]
    public void A_canvas_group_blocks_raycasts_only_when_shown_and_authored_to(bool authored, bool show, float alpha, bool blocks)
    {
        using var s = new BehaviourScene();
        var obj = DefaultControls.CreateUiObject("g", s.Root).SceneObject;
        // Set before the helper is added, because the helper has to take this as the authored
        // value and not as one of its own changes.
        obj.AddComponent<CanvasGroup>().BlocksRaycasts = authored;
        var helper = obj.AddComponent<CanvasGroupHelper>();
        helper.Show = show;
        var group = obj.GetComponent<CanvasGroup>()!;
        Assert.Equal((alpha, blocks, show), (group.Alpha, group.BlocksRaycasts, helper.Show));
    }

    [Fact]
    public void A_marquee_centres_a_text_that_fits_and_bounces_one_that_does_not()
    {
        using var s = new BehaviourScene();
        // The text stretches with the area's width, so textWider is added to 300: -100 gives a
        // text 200 wide that fits, and 100 gives one 400 wide that overflows by 100.
        RectTransform Area(float textWider)
        {
            var area = DefaultControls.CreateUiObject("area", s.Root);
            area.SizeDelta = new Vector2(300, 50);
            var text = DefaultControls.CreateUiObject("text", area.Transform);
            area.SceneObject.AddComponent<Marquee>().speed = 50;
            text.SizeDelta = new Vector2(textWider, 0);
            return text;
        }
        var fits = Area(-100);
        var wide = Area(100);
        Assert.Equal((0f, 1f, 0f), (fits.AnchorMin.X, fits.AnchorMax.X, fits.Pivot.X));
        var xs = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            s.Frame();
            // The narrower text rests in the middle at (300 - 200) / 2 = 50 and must not move in
            // any frame.
            Assert.Equal(50f, fits.AnchoredPosition.X);
            xs.Add(wide.AnchoredPosition.X);
        }
        // The wide text travels between 0 and -100, the amount by which it overflows. The 0.01 of
        // slack covers rounding at the turning point.
        Assert.InRange(xs.Min(), -100.01f, -99f);
        Assert.All(xs, x => Assert.InRange(x, -100.01f, 0f));
        // The last position lies to the right of the leftmost one, so the text has turned round,
        // which a direction of 1 confirms.
        Assert.True(xs[^1] > xs.Min());
        Assert.Equal(1, wide.Transform.Parent!.SceneObject.GetComponent<Marquee>()!._direction);
    }

    [Fact]
    public void A_size_limiter_clamps_each_axis_it_has_a_limit_for()
    {
        using var s = new BehaviourScene();
        var rt = DefaultControls.CreateUiObject("box", s.Root);
        rt.SizeDelta = new Vector2(500, 20);
        var limiter = rt.SceneObject.AddComponent<RectSizeLimiter>();
        // A zero means no limit on that axis. The width is cut from 500 to 300 and the height
        // raised from 20 to 40; if the zero maximum were taken literally, the height would be
        // forced to 0.
        limiter.maxSize = new Vector2(300, 0);
        limiter.minSize = new Vector2(0, 40);
        Engine.UI.Layout.LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Assert.Equal(new Vector2(300, 40), rt.Rect.Size);
        Assert.Same(limiter, rt.DrivenBy);
        // While enabled, the limiter is recorded as the driver of the rectangle; disabling it must
        // give that up so the size can be set freely again.
        limiter.Enabled = false;
        Assert.Null(rt.DrivenBy);
    }

    [Fact]
    public void Script_tween_shortcuts_move_scale_and_call_back_in_sequence()
    {
        using var s = new BehaviourScene();
        var node = new SceneObject("node");
        // The two moves of 0.25 and the interval of 0.1 run one after another, so the callback is
        // due at 0.6. The call with a nil axis ends up moving y, which gives the final position
        // (3, 2, 0).
        s.Lua("""
            local node = find("node")
            local ease = TweenMoveManager.GetEaseType("Linear")
            local seq = Engine.Tween.Tweens.Sequence()
            TweenMoveManager.DoMoveXYZ(seq, node.Transform, "x", 3, 0.25, false, ease)
            TweenMoveManager.DoMoveXYZ(seq, node.Transform, nil, 2, 0.25, false, ease)
            TweenMoveManager.AppendInterval(seq, 0.1)
            TweenMoveManager.AppendCallback(seq, function() rec("done") end)
            TweenMoveManager.DoScale(seq, 0, node.Transform, Vector3.New(2, 2, 2), 0.5)
            ok, err = pcall(TweenMoveManager.GetEaseType, "linear")
            """);
        // Ease names are case-sensitive: "linear" raises an error, which pcall turns into false,
        // while "Linear" is accepted.
        Assert.False(s.Lua<bool>("return ok"));
        s.Frames(20);
        Assert.Equal("", s.Calls());
        s.Frames(25);
        Assert.Equal("done", s.Calls());
        Assert.Equal(new Vector3(3, 2, 0), node.Transform.Position);
        Assert.Equal(new Vector3(2), node.Transform.LocalScale);
    }

    [Fact]
    public void A_two_level_map_makes_inner_maps_on_demand()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        // Merely reading the outer key creates its inner map, so the assignment needs no set-up.
        // ContainsKey must cope with an outer key that is missing and answer false.
        map["a"][1] = "x";
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        Assert.False(map.ContainsKey("b", 1));
    }
}

[Collection(WorldCollection.Name)]
public sealed class SmallWidgetTests
{
    [Fact]
    public void A_toggle_switch_hides_its_background_while_on()
    {
        using var s = new BehaviourScene();
        var toggle = DefaultControls.CreateToggle(s.Root, "t");
        // Switched on before the component exists, so no change event reaches it; the first frame
        // has to pick up the current state. The later change is expected to show at once, with no
        // frame in between.
        toggle.IsOn = true;
        toggle.SceneObject.AddComponent<ToggleSwitch>();
        s.Frame();
        Assert.Equal(0f, toggle.TargetGraphic!.Color.A);
        toggle.IsOn = false;
        Assert.Equal(1f, toggle.TargetGraphic.Color.A);
    }

    [Fact]
    public void Tips_rotate_among_the_given_ones_every_interval()
    {
        using var s = new BehaviourScene();
        var text = DefaultControls.CreateText(s.Root, "");
        var tips = text.SceneObject.AddComponent<ShowTips>();
        (tips.m_text, tips.m_tips, tips.interval) = (text, ["a", "b", "c"], 0.5f);
        // A set is used because only membership matters, not the order in which tips appear. The
        // text starts empty and is read after each frame, so the empty string missing from the
        // result shows that a tip is already there after the first frame.
        var seen = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            s.Frame();
            seen.Add(text.text);
        }
        Assert.Equal(["a", "b", "c"], seen.Order());
    }

    [Fact]
    public void Items_outside_the_scrolled_window_turn_transparent_while_the_list_moves()
    {
        using var s = new BehaviourScene();
        var scroll = DefaultControls.CreateScrollView(s.Root);
        scroll.Horizontal = false;
        var content = scroll.Content!;
        content.SizeDelta = new Vector2(0, 1000);
        for (int i = 0; i < 10; i++)
        {
            var item = DefaultControls.CreateUiObject("item" + i, content.Transform);
            item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
            item.Pivot = new Vector2(0, 1);
            item.SizeDelta = new Vector2(400, 100);
            item.AnchoredPosition = new Vector2(0, -100 * i);
        }
        var hide = scroll.SceneObject.AddComponent<ScrollAutoHideAndShow>();
        hide.offset = 50;
        s.Frame();
        // The scrollable distance is the content less the visible height: 1000 - 400 = 600.
        Assert.Equal(600f, hide.ScrollContentHeightOrWidth);
        // Edges are measured downwards from the top of the content, with EdgeMin as the far edge:
        // item 1 spans 100 to 200, so EdgeMin is 200 and EdgeMax is 100.
        Assert.Equal((200f, 100f), (hide.Childs[1].EdgeMin, hide.Childs[1].EdgeMax));

        scroll.VerticalNormalizedPosition = 0.5f;
        // The velocity marks the list as moving; the alphas are updated while it moves.
        scroll.Velocity = new Vector2(0, 1);
        s.Frame();
        // Scrolled 300 of 600: the window is [250, 750].
        var alphas = hide.Childs.Select(c => c.CanvasGP!.Alpha).ToArray();
        // An item stays visible if any part of it lies in the window. Item 2 (200 to 300) and item
        // 7 (700 to 800) only overlap the ends and are kept, while item 1 ends at 200 and item 8
        // starts at 800.
        Assert.Equal([0f, 0f, 1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f], alphas);
    }

    [Fact]
    public void The_navigation_tab_lifts_and_enlarges_its_icon_when_on_and_returns_when_off()
    {
        using var s = new BehaviourScene();
        RectTransform Ui(string name) => DefaultControls.CreateUiObject(name, s.Root);
        var nav = new SceneObject("nav");
        var icon = Ui("icon");
        icon.AnchoredPosition = new Vector2(30, 10);
        var (on, off, label, dot) = (Ui("on"), Ui("off"), Ui("label"), Ui("dot"));
        // Kept inactive while the fields are filled in, so that the component does not start up
        // with empty references.
        nav.SetActive(false);
        var anim = nav.AddComponent<MainNavAnim>();
        (anim.icon, anim.iconActive, anim.iconInactive, anim.label, anim.dots, anim.duration, anim.offsetY, anim.scale) = (icon, on, off, label, [dot], 0.2f, 20, 1.5f);
        nav.SetActive(true);
        anim.SetOn(true);
        s.Frames(20);
        // The icon rises by offsetY from its own height, 10 + 20 = 30, and its x goes to 0.
        Assert.Equal(new Vector2(0, 30), icon.AnchoredPosition);
        Assert.Equal(new Vector3(1.5f), icon.Transform.LocalScale);
        Assert.Equal([1f, 0f, 1f, 0f], new[] { on, off, label, dot }.Select(r => r.Transform.LocalScale.X));
        anim.SetOn(false);
        s.Frames(20);
        // Only the height returns to its starting value. The x stays at 0 and does not go back to
        // the 30 it had at first.
        Assert.Equal(new Vector2(0, 10), icon.AnchoredPosition);
        Assert.Equal([0f, 1f, 0f, 1f], new[] { on, off, label, dot }.Select(r => r.Transform.LocalScale.X));
    }
}
