/*
 * Calls the joystick's pointer handlers directly, with made-up event data and no event system, to
 * check the arithmetic and the timing of its reports. A press, a release and a pause report at
 * once, inside the call; a drag only changes the state, which is then reported on each world step.
 * The reports pass through the GameInput on the same object into a list, except in the last test,
 * where a Lua function takes the handler's place.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using Game.Input;

namespace Norvale.Tests.Actors;

[Collection(WorldCollection.Name)]
public sealed class JoystickTests
{
    private readonly List<(float Strength, Vector2 Direction)> _reports = new();
    private readonly MobileJoystick _joy;
    private readonly SceneObject _main;

    public JoystickTests()
    {
        Engine.Input.Input.Reset();   // no key left held by an earlier test steers this joystick
        _ = new World();
        var obj = new SceneObject("joystick");
        obj.AddComponent<RectTransform>();
        _main = Child("main", obj.Transform);
        Child("touch", _main.Transform);
        // The range is 200 wide, so strength is the distance from the base divided by 100.
        Child("range", _main.Transform).GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 200);
        Child("direct", _main.Transform);
        _joy = obj.AddComponent<MobileJoystick>();
        var input = obj.AddComponent<GameInput>();
        input.inputEvent = (s, d) => _reports.Add((s, d));
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// Calls that leave out the id belong to one and the same pointer; passing another id plays a
    /// second finger.
    /// </summary>
    private static PointerEventData At(float x, float y, int id = -1) => new(null) { Position = new Vector2(x, y), PointerId = id };

    [Fact]
    public void A_drag_reports_strength_and_direction_every_frame_and_a_release_reports_minus_one()
    {
        _joy.OnPointerDown(At(300, 300));
        Assert.Equal(new Vector3(300, 300, 0), _main.Transform.LocalPosition); // the base jumps under the finger
        Assert.Equal([(0f, Vector2.Zero)], _reports); // no movement yet: one (0, 0) report
        World.Current.Step(0);
        Assert.Single(_reports); // and nothing per frame

        // 50 to the right out of a range of 100: strength 0.5, and the direction has length 1
        // whatever the distance.
        _joy.OnDrag(At(350, 300));
        World.Current.Step(0);
        Assert.Equal((0.5f, new Vector2(1, 0)), _reports[^1]);
        Assert.Equal(270f, Engine.Math.MathUtil.ToEulerDegrees(_joy.Arrow!.Transform.Rotation).Z, 2); // -90° about z

        // A thousand units away would be strength 10 without the limit.
        _joy.OnDrag(At(300, 300 + 1000)); // far beyond the range
        World.Current.Step(0);
        Assert.Equal(1f, _reports[^1].Strength);

        // Only the pointer that pressed may release, so this call must leave the joystick touched.
        _joy.OnPointerUp(At(300, 1300, id: 1)); // a second finger neither steers nor releases
        Assert.True(_joy.IsTouching);
        _joy.OnPointerUp(At(300, 1300));
        Assert.Equal((-1f, Vector2.Zero), _reports[^1]);
        // Taken after the release, so that one more report of either kind, from the drag or from
        // the step, shows up as a difference.
        int count = _reports.Count;
        _joy.OnDrag(At(400, 300)); // drags after the release are ignored
        World.Current.Step(0);
        Assert.Equal(count, _reports.Count);
    }

    [Fact]
    public void Following_moves_the_base_so_the_finger_stays_at_the_edge_and_down_points_the_arrow_at_180()
    {
        _joy.isFollowJoy = true;
        _joy.OnPointerDown(At(300, 300));
        // The finger is 150 from the base, 50 more than the range, so the base moves those 50
        // after it, from 300 to 350.
        _joy.OnDrag(At(450, 300));
        Assert.Equal(new Vector3(350, 300, 0), _main.Transform.LocalPosition);
        Assert.Equal(180f, MobileJoystick.ArrowAngle(new Vector2(0, -1)), 3);
        // The angle is measured from straight up and grows clockwise, the opposite sense to the
        // rotation about z, where the arrow pointing right stands at -90.
        Assert.Equal(90f, MobileJoystick.ArrowAngle(new Vector2(1, 0)), 3);
        Assert.Equal(-90f, MobileJoystick.ArrowAngle(new Vector2(-1, 0)), 3);
    }

    [Fact]
    public void Pausing_while_steering_reports_a_release_once()
    {
        _joy.OnPointerDown(At(300, 300));
        _joy.OnDrag(At(320, 300));
        // Drops the zero report of the press, so that the release is the only one left to compare.
        _reports.Clear();
        World.Current.NotifyApplicationPause(true);
        Assert.Equal([(-1f, Vector2.Zero)], _reports);
    }

    [Fact]
    public void Taps_near_the_press_point_press_a_registered_button_under_them()
    {
        var canvas = DefaultControls.CreateCanvas();
        var button = DefaultControls.CreateButton(canvas.Transform, "go");
        button.RectTransform.AnchoredPosition = Vector2.Zero;
        int presses = 0;
        button.OnClick.AddListener(() => presses++);
        // The click is given to the joystick and not to the button, which hears of it only because
        // it is registered here.
        _joy.RegisterRectButton(button);
        var c = button.RectTransform.GetWorldCorners();
        // Corners 0 and 2 lie opposite each other, so their mean is the middle of the button.
        var centre = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);

        _joy.OnPointerDown(At(centre.X, centre.Y));
        // A click 5 units from the press still counts as a tap, and one 15 away does not: the
        // limit lies between them.
        _joy.OnPointerClick(At(centre.X + 5, centre.Y));
        Assert.Equal(1, presses);
        _joy.OnPointerClick(At(centre.X + 15, centre.Y));
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_lua_function_set_as_the_handler_hears_the_reports()
    {
        using var lua = new Engine.Lua.LuaHost();
        var input = _joy.GetComponent<GameInput>()!;
        lua.State.SetGlobal("gi", input);
        // The Lua function is turned into the handler's delegate type and replaces the one set in
        // the constructor, so the results are read from Lua globals and not from the list.
        lua.RunString("gi.inputEvent = Game.Input.GameInput.Input(function(s, d) last = s; lastx = d.x end)");
        _joy.OnPointerDown(At(300, 300));
        _joy.OnDrag(At(350, 300));
        World.Current.Step(0);
        Assert.Equal(0.5, lua.State.GetGlobal<double>("last"), 4);
        Assert.Equal(1.0, lua.State.GetGlobal<double>("lastx"), 4);
    }
}
