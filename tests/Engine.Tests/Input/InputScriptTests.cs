/*
 * Checks the text format for input scripts and its use in recording and replaying a game's input.
 * The first tests parse broken and valid text directly: errors must carry line, column and
 * problem, and formatted events must parse back to equal ones. The others run a headless GameHost
 * with a fixed step, so that a time in a script falls on a known frame. A recorded session is
 * replayed through InputScriptPlayer and compared frame by frame, and a tap on a button that
 * appears late shows how the events after it shift.
 */
using System.Numerics;
using Engine.Core;
using Engine.Host;
using Engine.Input;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class InputScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Lines and columns count from 1, and the header, comments and blank lines count as lines. A
    /// wrong word is reported at its first character, as with '-1' at column 3 after two spaces; a
    /// missing one just past the end, so "0.5" gives column 4. Key names must match exactly: a
    /// number or a lower-case w is refused, although enum parsing could accept them.
    /// </summary>
    [Theory]
    [InlineData("0.5 mouse 10 20\n", 1, 1, "expected the header '{header}' before the first event")]
    [InlineData("", 1, 1, "expected the header '{header}' (the script is empty)")]
    [InlineData("{header}\nabc mouse 1 2", 2, 1, "expected a time in seconds, got 'abc'")]
    [InlineData("{header}\n  -1 quit", 2, 3, "a time cannot be negative, got '-1'")]
    [InlineData("{header}\n1e3 quit", 2, 1, "expected a time in seconds, got '1e3'")]
    [InlineData("{header}\n0.5", 2, 4, "expected an event (mouse, press, release, key, scroll, text, tap or quit) at the end of the line")]
    [InlineData("{header}\n1 jump", 2, 3, "unknown event 'jump' (expected mouse, press, release, key, scroll, text, tap or quit)")]
    [InlineData("{header}\n1 mouse 100", 2, 12, "expected a y position at the end of the line")]
    [InlineData("{header}\n1 mouse 100 NaN", 2, 13, "expected a y position, got 'NaN'")]
    [InlineData("{header}\n1 mouse 1 2 3", 2, 13, "unexpected '3' after the event")]
    [InlineData("{header}\n1 press up 1 2", 2, 9, "unknown mouse button 'up' (expected left, right or middle)")]
    [InlineData("{header}\n1 release", 2, 10, "expected a mouse button (left, right or middle) at the end of the line")]
    [InlineData("{header}\n1 key press W", 2, 7, "expected 'down' or 'up', got 'press'")]
    [InlineData("{header}\n1 key down Foo", 2, 12, "unknown key 'Foo'")]
    [InlineData("{header}\n1 key down 65", 2, 12, "unknown key '65'")]
    [InlineData("{header}\n1 key down w", 2, 12, "unknown key 'w'")]
    [InlineData("{header}\n1 text hello", 2, 8, "expected a quoted text (a JSON string)")]
    [InlineData("{header}\n1 text \"open", 2, 8, "expected a quoted text (a JSON string)")]
    [InlineData("{header}\n1 text \"a\" b", 2, 12, "unexpected 'b' after the event")]
    [InlineData("{header}\n1 tap", 2, 6, "expected a button name at the end of the line")]
    [InlineData("{header}\n# fine\n\n2 quit\n1.5 quit", 5, 1, "time 1.5 is before the previous event's 2")]
    public void A_broken_line_is_refused_with_its_line_column_and_problem(string text, int line, int column, string problem)
    {
        // The header names the program; the cases write it as {header}.
        (text, problem) = (text.Replace("{header}", InputScript.Header), problem.Replace("{header}", InputScript.Header));
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.txt"));
        Assert.Equal((line, column, problem), (e.Line, e.Column, e.Problem));
        Assert.Equal($"moves.txt:{line}:{column}: {problem}", e.Message);
    }

    [Fact]
    public void Every_event_kind_reads_back_as_it_was_written()
    {
        // Times must not decrease, or Parse refuses the script, but equal ones are allowed, as the
        // two at 0.5 and at 0.75 show. The list also covers fractions, negative positions and a
        // text with quotes, a backslash and non-ASCII letters.
        InputEvent[] events =
        [
            new(0, InputEventKind.Mouse, new Vector2(12.5f, 40)),
            new(0.0167, InputEventKind.Press, new Vector2(12.5f, 40), 0),
            new(0.5, InputEventKind.Release, Button: 0),
            new(0.5, InputEventKind.Press, new Vector2(-3, 7.25f), 2),
            new(0.75, InputEventKind.KeyDown, Key: Key.W),
            new(0.75, InputEventKind.KeyUp, Key: Key.Left),
            new(1, InputEventKind.Scroll, new Vector2(0, -2)),
            new(1.25, InputEventKind.Text, Name: "a \"q\" 中文\\"),
            new(2, InputEventKind.Tap, Name: "Again"),
            new(3.1234, InputEventKind.Quit),
        ];
        string text = InputScript.Header + "\n" + string.Join("\n", events.Select(InputScript.Format)) + "\n";
        Assert.Equal(events, InputScript.Parse(text));
        Assert.Contains("0.0167 press left 12.5 40", text);
        Assert.Contains("1.25 text \"a \\u0022q\\u0022 \\u4E2D\\u6587\\\\\"", text);
    }

    // What the game sees of the input in one frame.
    private sealed class Watcher : Component
    {
        /// <summary>
        /// One string per frame with the whole input state in it, so comparing two lists compares
        /// two runs completely.
        /// </summary>
        public readonly List<string> Frames = new();

        protected internal override void Update()
        {
            // Asks for each key by itself and leaves out None, which stands for no key.
            var keys = string.Join("+", Enum.GetValues<Key>().Where(k => k != Key.None && InputState.GetKey(k)));
            Frames.Add($"{InputState.MousePosition} {InputState.GetMouseButton(0)}{InputState.GetMouseButton(1)}{InputState.GetMouseButton(2)} " +
                       $"{keys} {InputState.MouseScrollDelta} '{InputState.InputString}' {InputState.QuitRequested}");
        }
    }

    /// <summary>
    /// Both the live run and the replay go through here, with the same step and frame limit, so the
    /// input source is the only difference between them.
    /// </summary>
    private List<string> Run(IInputSource source, int frames)
    {
        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, Frames = frames, DataDirectory = _dir, Input = source, LogToFile = false });
        Watcher? watcher = null;
        host.Run(w => watcher = new SceneObject("watcher").AddComponent<Watcher>());
        return watcher!.Frames;
    }

    [Fact]
    public void What_the_recorder_writes_plays_back_frame_for_frame()
    {
        // The "device": a drag with the left button, keys held across frames, a wheel turn, typed text, a close request.
        var device = new ScriptedInput();
        device.Schedule(i => i.MoveMouse(new Vector2(100, 200)));
        device.Schedule(i => i.PressMouse(new Vector2(101, 201)));
        device.Schedule(i => { i.MoveMouse(new Vector2(130, 180)); i.PressKey(Key.W); i.PressKey(Key.A); });
        // A frame without changes: W, A and the left button stay held, and the replay must show
        // them held too.
        device.Schedule(_ => { });
        device.Schedule(i => { i.MoveMouse(new Vector2(160.5f, 150.25f)); i.ReleaseKey(Key.A); i.Scroll(new Vector2(0, 1)); });
        device.Schedule(i => { i.ReleaseMouse(); i.Type("ok"); i.PressMouse(new Vector2(5, 5), 1); });
        device.Schedule(i => { i.ReleaseKey(Key.W); i.ReleaseMouse(1); });
        // Idle frames before the close request. The replay has to wait them out by time, since
        // there is no event to mark them.
        for (int n = 0; n < 5; n++) device.Schedule(_ => { });
        device.Schedule(i => i.RequestQuit());

        var file = Path.Combine(_dir, "session.txt");
        List<string> live;
        // The recorder sits between device and host, passing input on while writing it down. Its
        // using block must end before the file is loaded, because nothing else here closes the
        // writer.
        using (var recorder = new InputRecorder(device, new StreamWriter(file)))
            live = Run(recorder, 20);
        // Seven scripted frames, five idle ones and the one with the request make 13, below the
        // limit of 20.
        Assert.Equal(13, live.Count); // the close request ends the run in its frame

        var script = InputScript.Load(file);
        Assert.Contains(script, e => e.Kind == InputEventKind.Quit);
        var replayed = Run(new InputScriptPlayer(script), 20);
        Assert.Equal(live, replayed);
    }

    [Fact]
    public void A_tap_waits_for_its_button_then_clicks_its_centre_and_later_events_keep_their_spacing()
    {
        // Shared with LocateButton below and raised after each RunFrame, so it equals the index in
        // seen of the frame being run.
        int frame = 0;
        var player = new InputScriptPlayer(InputScript.Parse(InputScript.Header + "\n0.05 tap Go\n0.1 key down Space\n"))
        {
            LocateButton = name => name == "Go" && frame >= 10 ? new Vector2(40, 60) : null,
        };
        var seen = new List<string>();
        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 0.01f, Frames = 25, DataDirectory = _dir, Input = player, LogToFile = false });
        // Driven by Start, RunFrame and Stop instead of Run, so the test can read the input state
        // and advance its counter between frames.
        host.Start(_ => { });
        while (host.RunFrame())
        {
            seen.Add($"{InputState.GetMouseButton(0)} {InputState.MousePosition} {InputState.GetKey(Key.Space)}");
            frame++;
        }
        host.Stop();
        // Frames 5–9 wait (the button shows from frame 10), 10 presses, 11 releases; the key follows 0.05 s after the tap.
        Assert.All(seen.Take(10), s => Assert.StartsWith("False", s));
        // The pointer is at the spot LocateButton gave, in the same frame as the press.
        Assert.Equal("True <40, 60> False", seen[10]);
        Assert.Equal("False <40, 60> False", seen[11]);
        // Space is the last field of the string, so this finds the first frame in which it is
        // held.
        int keyFrame = seen.FindIndex(s => s.EndsWith("True"));
        // The script puts the key at 0.1, which would be frame 10. The tap planned for frame 5
        // happened in frame 10, so the key moves by the same five frames to 15.
        Assert.Equal(15, keyFrame);
        Assert.True(player.Finished);
    }
}
