/*
 * Drives the LuaBehaviour component the way a game screen does: Lua code binds handlers to UI
 * controls through Panel.lb, scripted pointer and key input is fed in, and frames are stepped to
 * deliver it. BehaviourScene builds the world, and OpenPanel puts the controls at fixed screen
 * points. Handlers report through rec, and Calls returns the records and empties the list, so each
 * check sees just what happened since the one before. Input changes take effect only when a frame
 * runs.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using static Norvale.Tests.Behaviour.BehaviourScene;

namespace Norvale.Tests.Behaviour;

[Collection(WorldCollection.Name)]
public sealed class LuaBehaviourTests
{
    [Fact]
    public void The_life_cycle_reaches_the_table_named_after_the_object_and_destruction_releases_every_handle()
    {
        using var s = new BehaviourScene();
        // Awake runs as soon as the component is added, before any frame. Start waits for the
        // first frame and must not come again in the second.
        var lb = s.OpenPanel(started: false);
        Assert.Equal("Awake:Panel:true", s.Calls());
        s.Frame();
        s.Frame();
        Assert.Equal("Start", s.Calls());
        s.Lua("Panel.lb:Awake()");
        Assert.Equal("Awake:Panel:true", s.Calls());

        // Bindings on a control of another object outlive the component but must go quiet with it.
        s.Lua("""
            local other = find("Canvas/other")
            Panel.lb:AddClick(other:GetComponent(typeof(Engine.UI.Button)), function() rec("click") end)
            Panel.lb:AddPointDown(other, function() rec("down") end)
            Panel.lb:AddPress(other:GetComponent(typeof(Engine.UI.Button)), function() rec("press") end, 0.1, -1)
            Panel.lb:SliderAddValueListen(find("Canvas/Panel/sl", Engine.UI.Slider), function() rec("slider") end)
            """);
        // ToList takes a copy now, because destruction empties the collections these handles come
        // from. The four are one click, two listeners (pointer down and slider) and one long
        // press.
        var handles = lb.buttons.Values.Concat(lb.listenerHandles).Concat(lb.m_long_press.Values.Select(p => p.press_call_back!)).ToList();
        Assert.Equal(4, handles.Count);
        // The button is held for one frame, about 0.017 s, well short of the 0.1 s hold time, so
        // no "press" is recorded.
        s.Click(OtherAt);
        Assert.Equal("down;click", s.Calls());
        Assert.Equal("btn_default", s.TakeSound());

        EngineObject.Destroy(lb.SceneObject);
        // The frame lets the destruction go through before the handles are checked.
        s.Frame();
        Assert.Equal("OnDestroy", s.Calls());
        Assert.All(handles, h => Assert.True(h.IsReleased));
        Assert.Empty(lb.buttons);

        // Twenty frames are 0.33 s, long enough for the 0.1 s press, so down, press and click
        // would each have had their chance to fire.
        s.Input.PressMouse(OtherAt);
        s.Frames(20);
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.Equal("", s.Calls());
        Assert.Equal("", s.TakeSound());
        Assert.False(s.Log.Contains("", LogLevel.Error));
    }

    [Theory]
    [InlineData("", "btn_default")]
    [InlineData(", false", "btn_default")]
    [InlineData(", true", "")]
    [InlineData(", 'pop'", "pop")]
    [InlineData(", '', false", "btn_default")]
    [InlineData(", '', true", "")]
    [InlineData(", 'pop', false", "pop")]
    [InlineData(", 'pop', true", "")]
    public void A_click_plays_its_sound_then_calls_the_handler_with_the_button(string extra, string sound)
    {
        using var s = new BehaviourScene();
        s.OpenPanel();
        // The arguments after the handler are an optional sound name and an optional mute flag,
        // and a flag may also stand alone. Mute wins over a name: 'pop', true plays nothing, while
        // 'pop', false plays "pop". With neither, the manager's default "btn_default" is used.
        s.Lua($"Panel.lb:AddClick(find('Canvas/Panel/ok', Engine.UI.Button), function(b) rec('click:' .. b.Name) end{extra})");
        s.Calls();
        s.Click(OkAt);
        Assert.Equal("click:ok", s.Calls());
        Assert.Equal(sound, s.TakeSound());
    }

    [Fact]
    public void AddClick_replaces_the_buttons_listeners_and_RemoveClick_and_ClearClick_silence_them()
    {
        using var s = new BehaviourScene();
        var lb = s.OpenPanel();
        var ok = Get<Button>("Canvas/Panel/ok");
        // A listener added from C# must go as well: AddClick clears the button's whole listener
        // list, not just its own earlier handler.
        ok.OnClick.AddListener(() => s.Lua("rec('engine')"));
        s.Lua("ok = find('Canvas/Panel/ok', Engine.UI.Button) Panel.lb:AddClick(ok, function() rec('first') end)");
        // The handle is fetched before the second AddClick, which puts a new one in its place
        // under the same key.
        var first = lb.buttons[ok];
        s.Lua("Panel.lb:AddClick(ok, function(b) rec('second:' .. b.Name) end, true)");
        Assert.True(first.IsReleased);
        Assert.Equal(1, ok.OnClick.ListenerCount);
        s.Calls();
        s.Click(OkAt);
        Assert.Equal("second:ok", s.Calls());

        // An error in a handler is the event dispatch's to log; the next click still works.
        s.Lua("Panel.lb:AddClick(ok, function() error('boom') end, true)");
        // The click returns normally although the handler throws: the error ends in the log and
        // does not break the frame.
        s.Click(OkAt);
        Assert.True(s.Log.Contains("boom", LogLevel.Error));

        // ClearClick drops the bindings of all buttons at once; RemoveClick below takes one
        // button, releasing its handle and leaving no listener.
        s.Lua("Panel.lb:ClearClick()");
        Assert.Empty(lb.buttons);
        s.Click(OkAt);
        Assert.Equal("", s.Calls());

        s.Lua("Panel.lb:AddClick(ok, function() rec('again') end)");
        var again = lb.buttons[ok];
        s.Lua("Panel.lb:RemoveClick(ok)");
        Assert.Equal(0, ok.OnClick.ListenerCount);
        Assert.True(again.IsReleased);
        s.Click(OkAt);
        Assert.Equal("", s.Calls());
    }

    [Fact]
    public void Toggles_report_their_state_AddToggle_replaces_and_AddToggleListen_adds_with_the_toggle_sound()
    {
        using var s = new BehaviourScene();
        var lb = s.OpenPanel();
        // A Lua table stands in for the game's sound module and records what it is given: the
        // toggle, whether the source sits on that toggle's object, and whether it would play on
        // awake. Both toggles start switched on, so the first click reports false.
        s.Lua("""
            SoundManager = {}
            function SoundManager.PlayToggleSound(t, src)
              rec("sound:" .. t.Name .. ":" .. tostring(src == t.SceneObject:GetComponent(typeof(Engine.Audio.AudioSource))) .. ":" .. tostring(src.PlayOnAwake))
            end
            local tg, tg2 = find("Canvas/Panel/tg", Engine.UI.Toggle), find("Canvas/Panel/tg2", Engine.UI.Toggle)
            Panel.lb:AddToggle(tg, function() rec("replaced") end)
            Panel.lb:AddToggle(tg, function(t, on) rec("tg:" .. t.Name .. ":" .. tostring(on)) end, "flip")
            Panel.lb:AddToggleListen(tg2, function(t, on) rec("a:" .. tostring(on)) end)
            Panel.lb:AddToggleListen(tg2, function(t, on) rec("b:" .. tostring(on)) end)
            """);
        s.Calls();
        s.Click(ToggleAt);
        Assert.Equal("tg:tg:false", s.Calls());
        Assert.Equal("flip", s.TakeSound());
        // AddToggle plays its named clip through the shared effect source, so the toggle gets no
        // AudioSource of its own.
        Assert.Null(Get<Toggle>("Canvas/Panel/tg").GetComponent<AudioSource>());

        s.Click(Toggle2At);
        // Each listener is followed by its own sound call, in the order added. Both use one
        // AudioSource, which is created once and then found again.
        Assert.Equal("a:false;sound:tg2:true:false;b:false;sound:tg2:true:false", s.Calls());
        Assert.Single(Get<Toggle>("Canvas/Panel/tg2").SceneObject.GetComponents<AudioSource>());
        Assert.Equal("", s.TakeSound());
        // AddToggle keeps its handle in buttons, where the second call replaced the first.
        // AddToggleListen adds to listenerHandles each time, hence two.
        Assert.Single(lb.buttons);
        Assert.Equal(2, lb.listenerHandles.Count);
    }

    [Fact]
    public void Inputs_sliders_and_drop_downs_call_their_handlers_with_the_new_value()
    {
        using var s = new BehaviourScene();
        s.OpenPanel();
        // The second DropDownAddOption call appends, so the indexes are red 0, green 1 and blue 2.
        s.Lua("""
            local input, slider, dd = find("Canvas/Panel/in", Engine.UI.InputField), find("Canvas/Panel/sl", Engine.UI.Slider), find("Canvas/Panel/dd", Engine.UI.Dropdown)
            Panel.lb:InputAddValueListen(input, function(i, text) rec("value:" .. i.Name .. ":" .. text) end)
            Panel.lb:InputAddFinishListen(input, function(i, text) rec("finish:" .. i.Name .. ":" .. text) end)
            Panel.lb:SliderAddValueListen(slider, function(v) rec(string.format("slider:%.3f", v)) end)
            Panel.lb:DropDownAddOption(dd, { "red", "green" })
            Panel.lb:DropDownAddOption(dd, { "blue" })
            Panel.lb:DropDownAddListen(dd, function(i) rec("dd:" .. i) end)
            """);
        s.Calls();

        // The click gives the field focus; without it the typed text would go nowhere. Each
        // character raises its own value event, and Enter raises the finish event with the whole
        // text.
        s.Click(InputAt);
        s.Input.Type("hi");
        s.Frame();
        s.Input.PressKey(Key.Enter);
        s.Frame();
        s.Input.ReleaseKey(Key.Enter);
        Assert.Equal("value:in:h;value:in:hi;finish:in:hi", s.Calls());

        // The slider is 400 wide and centred at x 300, so it spans 100 to 500. A click at 400 is
        // three quarters along, about 0.75; the range allows for the handle's inset.
        s.Click(SliderAt + new Vector2(100, 0));
        var slider = Get<Slider>("Canvas/Panel/sl");
        Assert.InRange(slider.Value, 0.6f, 0.9f);
        Assert.Equal($"slider:{slider.Value:0.000}", s.Calls());

        var dd = Get<Dropdown>("Canvas/Panel/dd");
        Assert.Equal(["red", "green", "blue"], dd.Options.Select(o => o.Text));
        // The first click opens the list, whose items exist only while it is open. The item is
        // found by its zero-based index, and the handler gets that same number.
        s.Click(DropdownAt);
        var item = dd.ListObject!.Transform.Find("Viewport/Content/Item 2: blue")!.SceneObject;
        s.Click(CentreOf(item));
        Assert.Equal("dd:2", s.Calls());
        Assert.Equal("blue", dd.CaptionText!.text);
    }

    [Fact]
    public void Pointer_callbacks_add_up_and_get_the_screen_position()
    {
        using var s = new BehaviourScene();
        s.OpenPanel();
        // Adding a nil handler for "up" at the end neither fails nor removes the one added before
        // it.
        s.Lua("""
            local pad = find("Canvas/Panel/pad")
            local function on(tag) return function(p) rec(tag .. ":" .. tostring(p)) end end
            Panel.lb:AddPointDown(pad, on("down1"))
            Panel.lb:AddPointDown(pad, on("down2"))
            Panel.lb:AddPointMove(pad, on("move"))
            Panel.lb:AddPointUp(pad, on("up"))
            Panel.lb:AddPointEnter(pad, on("enter"))
            Panel.lb:AddPointExit(pad, on("exit"))
            Panel.lb:AddPointUp(pad, nil)
            """);
        s.Calls();
        s.Input.MoveMouse(PadAt);
        s.Frame();
        s.Input.PressMouse(PadAt);
        s.Frame();
        // The pad covers x 650 to 850, so 790 is still inside and gives a move, not an exit. The
        // point (1000, 1000) is outside.
        s.Input.MoveMouse(PadAt + new Vector2(40, 0));
        s.Frame();
        s.Input.ReleaseMouse();
        s.Frame();
        s.Input.MoveMouse(new Vector2(1000, 1000));
        s.Frame();
        Assert.Equal("enter:(750, 300);down1:(750, 300);down2:(750, 300);move:(790, 300);up:(790, 300);exit:(1000, 1000)", s.Calls());
        // All these bindings share one ButtonHandler on the pad; later calls find the existing
        // one.
        Assert.Single(Get<Image>("Canvas/Panel/pad").SceneObject.GetComponents<ButtonHandler>());
    }

    // Frames are 1/60 s; timings sit between frame boundaries so that rounding cannot move a call.
    [Theory]
    [InlineData(0.51f, -1f, 90, 1)]   // once per press, after more than 0.51 s
    [InlineData(0.21f, 0.26f, 50, 3)] // after 13 frames, then every 16: frames 13, 29, 45
    [InlineData(2f, -1f, 90, 0)]      // released before the hold time
    public void A_long_press_fires_after_the_hold_time_and_repeats_by_its_interval(float begin, float interval, int frames, int calls)
    {
        using var s = new BehaviourScene();
        s.OpenPanel();
        // An interval of -1 means no repeat: the press fires once however long it is held.
        s.Lua($"Panel.lb:AddPress(find('Canvas/Panel/ok', Engine.UI.Button), function(b) rec('press:' .. b.Name) end, {begin}, {interval})");
        s.Calls();
        s.Input.PressMouse(OkAt);
        s.Frames(frames);
        s.Input.ReleaseMouse();
        // Half a second more after the release shows that no further call is pending.
        s.Frames(30);
        // Repeating zero times joins to an empty string, which is what Calls returns when nothing
        // was recorded.
        Assert.Equal(string.Join(";", Enumerable.Repeat("press:ok", calls)), s.Calls());
    }

    [Fact]
    public void A_long_press_stops_on_exit_ignores_a_disabled_button_and_keeps_its_last_call_time_across_presses()
    {
        using var s = new BehaviourScene();
        var lb = s.OpenPanel();
        var ok = Get<Button>("Canvas/Panel/ok");
        s.Lua("ok = find('Canvas/Panel/ok', Engine.UI.Button) Panel.lb:AddPress(ok, function() rec('old') end, 5, -1)");
        // A button has one press record. The second AddPress keeps that object, releases the old
        // callback and overwrites both times, so the old callback must be fetched first.
        var info = lb.m_long_press[ok];
        var replaced = info.press_call_back!;
        s.Lua("Panel.lb:AddPress(ok, function() rec('p') end, 0.11, 0.15)");
        Assert.Same(info, Assert.Single(lb.m_long_press).Value);
        Assert.True(replaced.IsReleased);
        Assert.Equal((0.11f, 0.15f), (info.begin_interval, info.interval));
        s.Calls();

        // Moving off the button stops further calls.
        s.Input.PressMouse(OkAt);
        // Twelve frames are 0.2 s: past the 0.11 s hold time, but short of the 0.26 s a second
        // call would need.
        s.Frames(12);
        Assert.Equal("p", s.Calls());
        s.Input.MoveMouse(new Vector2(900, 900));
        // Half a second with the button still down would allow several repeats if leaving the
        // control did not end the press.
        s.Frames(30);
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.Equal("", s.Calls());

        // A second press soon after waits for the interval since the last call, not just the hold time.
        s.Lua("Panel.lb:AddPress(ok, function() rec('q') end, 0.01, 0.9)");
        s.Input.PressMouse(OkAt);
        // Forty frames are 0.67 s, less than the 0.9 s interval, so "q" can come only once.
        s.Frames(40);
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.Equal("q", s.Calls());
        // The flag stays set after the release and is cleared when the next press begins.
        Assert.True(info.is_press_func_called);
        s.Input.PressMouse(OkAt);
        s.Frame();
        Assert.False(info.is_press_func_called);
        // From the start of the previous press to here is 52 frames at most, about 0.87 s. The
        // 0.01 s hold time has long passed, so only the 0.9 s since the last "q" holds the call
        // back.
        s.Frames(10);
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.Equal("", s.Calls());

        // Not interactable when the press begins: nothing, even after it becomes interactable again.
        ok.Interactable = false;
        s.Input.PressMouse(OkAt);
        s.Frame();
        ok.Interactable = true;
        // Two seconds exceed both the hold time and the interval, so the silence comes from the
        // state of the button when the press began.
        s.Frames(120);
        s.Input.ReleaseMouse();
        s.Frame();
        Assert.Equal("", s.Calls());
    }

    [Theory]
    [InlineData("Panel.lb:AddClick(nil, f)")]
    [InlineData("Panel.lb:AddClick(ok, nil, 'x', true)")]
    [InlineData("Panel.lb:AddToggle(nil, f, true)")]
    [InlineData("Panel.lb:AddToggle(tg, nil)")]
    [InlineData("Panel.lb:AddToggleListen(tg, nil)")]
    [InlineData("Panel.lb:AddPress(nil, f, 1, -1)")]
    [InlineData("Panel.lb:AddPress(ok, nil, 1, -1)")]
    [InlineData("Panel.lb:AddPointDown(nil, f)")]
    [InlineData("Panel.lb:InputAddValueListen(nil, f)")]
    [InlineData("Panel.lb:InputAddFinishListen(input, nil)")]
    [InlineData("Panel.lb:SliderAddValueListen(slider, nil)")]
    [InlineData("Panel.lb:DropDownAddListen(nil, f)")]
    [InlineData("Panel.lb:RemoveClick(nil)")]
    [InlineData("Panel.lb:DropDownAddOption(nil, { 'a' })")]
    [InlineData("local gone = find('Canvas/other', Engine.UI.Button) Engine.Core.EngineObject.DestroyImmediate(gone) Panel.lb:AddClick(gone, f)")]
    public void A_missing_control_or_handler_binds_nothing(string code)
    {
        // Each row leaves out the control or the handler. The last passes a button that has been
        // destroyed: Lua still holds a reference to it, but it counts as missing.
        using var s = new BehaviourScene();
        var lb = s.OpenPanel();
        s.Lua("""
            f = function() rec("called") end
            ok, tg = find("Canvas/Panel/ok", Engine.UI.Button), find("Canvas/Panel/tg", Engine.UI.Toggle)
            input, slider = find("Canvas/Panel/in", Engine.UI.InputField), find("Canvas/Panel/sl", Engine.UI.Slider)
            """);
        // The call must return without a Lua error, since an error would surface here and fail the
        // test.
        s.Lua(code);
        Assert.Empty(lb.buttons);
        Assert.Empty(lb.listenerHandles);
        Assert.Empty(lb.m_long_press);
        Assert.Equal(0, Get<Button>("Canvas/Panel/ok").OnClick.ListenerCount);
        Assert.Equal(0, Get<Toggle>("Canvas/Panel/tg").OnValueChanged.ListenerCount);
        // The helper components must not be added either: the arguments are checked before
        // anything on the object changes.
        Assert.Null(Get<Button>("Canvas/Panel/ok").GetComponent<ButtonHandler>());
        Assert.Null(Get<Toggle>("Canvas/Panel/tg").GetComponent<AudioSource>());
    }
}
