/*
 * Builds a canvas, an event system and a joystick pad for each test, then steers the pad by
 * changing a scripted input source. A test presses or moves something, calls Frame to let the
 * engine read it, and looks at the list of reports. A report is a strength and a direction: 0 to 1
 * while steering, and -1 once for a release. The input source is static, so the constructor
 * installs it and Dispose takes it out again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Input;
using InputState = Engine.Input.Input;

namespace Norvale.Tests.Actors;

/// <summary>
/// The joystick fed by the engine's input path: keys, mouse and touch come from a scripted source, pointers
/// reach the joystick through the UI's event system, and every report goes out through <see cref="GameInput"/>.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class JoystickInputTests : IDisposable
{
    /// <summary>
    /// The middle of the pad, which covers 0 to 600 on both axes. Distances from here count against
    /// a range of 100.
    /// </summary>
    private static readonly Vector2 Centre = new(300, 300);
    private readonly ScriptedInput _input = new();
    private readonly World _world;
    private readonly MobileJoystick _joy;
    private readonly List<(float Strength, Vector2 Direction)> _reports = new();

    public JoystickInputTests()
    {
        _world = new World();
        _world.Clock.FixedStep = 1 / 60f;
        // Keys and pointers left from an earlier test are cleared before the new source is read.
        InputState.Reset();
        InputState.Source = _input;
        Screen.SetSize(1080, 1920);
        var canvas = DefaultControls.CreateCanvas();
        DefaultControls.CreateEventSystem();
        // The pad: an image that catches the pointer, with the base, knob, range ring and arrow below it.
        var pad = DefaultControls.CreateImage(canvas.Transform, Engine.Math.Color.White, new Vector2(600, 600), "joystick");
        // Anchors, pivot and position at zero put the pad's lower left corner in that of the
        // canvas.
        pad.RectTransform.AnchorMin = pad.RectTransform.AnchorMax = Vector2.Zero;
        pad.RectTransform.Pivot = Vector2.Zero;
        pad.RectTransform.SizeDelta = new Vector2(600, 600);
        pad.RectTransform.AnchoredPosition = Vector2.Zero;
        // Nothing here hands these parts to the joystick, which finds them itself, so they exist
        // before it is added.
        var main = Child("main", pad.Transform);
        Child("touch", main.Transform);
        // A ring 200 wide gives a radius of 100: a drag of 50 is half strength, and one of 100 is
        // full strength.
        Child("range", main.Transform).GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 200);
        Child("direct", main.Transform);
        _joy = pad.SceneObject.AddComponent<MobileJoystick>();
        pad.SceneObject.AddComponent<GameInput>().inputEvent = (s, d) => _reports.Add((s, d));
        // A first frame without input lets the new objects start. It must bring no report, as the
        // tests count from an empty list.
        Frame();
    }

    public void Dispose()
    {
        InputState.Source = null;
        InputState.Reset();
        _world.Shutdown();
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// Input is read before the world steps, so a key pressed by the test is seen in this same
    /// frame.
    /// </summary>
    private void Frame()
    {
        InputState.BeginFrame();
        _world.Step(1 / 60f);
    }

    private (float Strength, Vector2 Direction) Last => _reports[^1];

    private static void Near((float Strength, Vector2 Direction) expected, (float Strength, Vector2 Direction) actual)
    {
        Assert.Equal(expected.Strength, actual.Strength, 4);
        Assert.Equal(expected.Direction.X, actual.Direction.X, 4);
        Assert.Equal(expected.Direction.Y, actual.Direction.Y, 4);
    }

    /// <summary>
    /// Each part of a unit diagonal: (1, 1) divided by its length 1.4142. In the table below, Key.D
    /// is the key and a bare D this number.
    /// </summary>
    private const float D = 0.70710677f;

    public static TheoryData<Key[], float, float> Keys => new()
    {
        // keys held, expected direction on the screen (y up); (0, 0) is no steering at all
        { [Key.W], 0, 1 },
        { [Key.Up], 0, 1 },
        { [Key.S], 0, -1 },
        { [Key.Down], 0, -1 },
        { [Key.A], -1, 0 },
        { [Key.Left], -1, 0 },
        { [Key.D], 1, 0 },
        { [Key.Right], 1, 0 },
        { [Key.W, Key.D], D, D },              // diagonals are normalised
        { [Key.Down, Key.Left], -D, -D },
        { [Key.W, Key.Up], 0, 1 },             // the same way twice is still one unit
        { [Key.W, Key.S], 0, 0 },              // opposite keys cancel
        { [Key.A, Key.D, Key.W], 0, 1 },
    };

    [Theory, MemberData(nameof(Keys))]
    public void Held_keys_report_a_unit_direction_at_full_strength_every_frame_and_a_release_once(Key[] keys, float x, float y)
    {
        foreach (var key in keys) _input.PressKey(key);
        Frame();
        Frame();
        // Keys that cancel out must look like no keys at all: no report while held, and no release
        // afterwards either.
        bool steers = x != 0 || y != 0;
        if (!steers)
        {
            Assert.Empty(_reports);
            Assert.False(_joy.IsKeyboardSteering);
        }
        else
        {
            Assert.Equal(2, _reports.Count);
            Near((1f, new Vector2(x, y)), _reports[0]);
            Near((1f, new Vector2(x, y)), _reports[1]);
            Assert.True(_joy.Arrow!.SceneObject.ActiveSelf);
            // The knob sits at the edge of the range, 100 along the direction: for W alone that is
            // (0, 100, 0).
            Assert.Equal(new Vector3(x, y, 0) * 100, _joy.Knob!.Transform.LocalPosition);
        }
        foreach (var key in keys) _input.ReleaseKey(key);
        Frame();
        Frame();
        // Two steering reports and one release make 3; the second frame after the release must add
        // nothing.
        Assert.Equal(steers ? 3 : 0, _reports.Count);
        if (steers) Assert.Equal((-1f, Vector2.Zero), Last);
        Assert.False(_joy.Arrow!.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, _joy.Knob!.Transform.LocalPosition);
    }

    [Fact]
    public void A_pointer_drag_wins_over_the_keys_and_hands_back_to_them_without_a_release()
    {
        _input.PressKey(Key.D);
        Frame();
        Near((1f, new Vector2(1, 0)), Last);

        _input.PressMouse(Centre);
        Frame();
        Near((1f, new Vector2(1, 0)), Last);          // a press in the dead zone leaves the keys steering
        // 50 up out of a range of 100 gives strength 0.5, upwards, although D is still held.
        _input.MoveMouse(Centre + new Vector2(0, 50));
        Frame();
        Frame();
        Near((0.5f, new Vector2(0, 1)), Last);        // the drag steers now
        Assert.False(_joy.IsKeyboardSteering);

        // Remembers where the list stood, so that the check below covers only reports made after
        // the mouse was let go.
        int before = _reports.Count;
        _input.ReleaseMouse();
        Frame();
        Frame();
        Assert.DoesNotContain(_reports.Skip(before), r => r.Strength < 0);
        Near((1f, new Vector2(1, 0)), Last);          // the key still held steers again

        _input.ReleaseKey(Key.D);
        Frame();
        Assert.Equal((-1f, Vector2.Zero), Last);
        Frame();
        Assert.Equal((-1f, Vector2.Zero), Last);
        // Counts over the whole test: the change from pointer to key sent no release, and the
        // key's own was sent once.
        Assert.Single(_reports, r => r.Strength < 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mouse_drags_and_touches_steer_through_the_event_system(bool touch)
    {
        if (touch) _input.TouchDown(0, Centre);
        else _input.PressMouse(Centre);
        Frame();
        // A press reports strength 0, which a handler can tell from the -1 of a release.
        Assert.Equal([(0f, Vector2.Zero)], _reports);   // pressed, not dragged
        var to = Centre + new Vector2(-100, 0);
        // The pointer moves 25 pixels a frame, and i runs up to 4 so that the last move lands
        // exactly on the target, at full range.
        for (int i = 1; i <= 4; i++)
        {
            var at = Vector2.Lerp(Centre, to, i / 4f);
            if (touch) _input.TouchMove(0, at);
            else _input.MoveMouse(at);
            Frame();
        }
        // One more frame brings out the report of the last move, whichever of the event system and
        // the joystick is updated first.
        Frame();
        Near((1f, new Vector2(-1, 0)), Last);
        Assert.True(_joy.IsTouching);
        if (touch) _input.TouchUp(0);
        else _input.ReleaseMouse();
        Frame();
        Assert.Equal((-1f, Vector2.Zero), Last);
        Assert.False(_joy.IsTouching);
    }
}
