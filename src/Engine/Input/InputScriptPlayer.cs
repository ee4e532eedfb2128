using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Plays an input script into the frame loop as if the devices had done it: every event whose time has come
/// changes the held state at the start of its frame, so the UI's event system, the joystick and the game read
/// it exactly as live input. A "tap" waits until a visible button of its name exists (found through
/// <see cref="LocateButton"/>), presses on its centre and releases in the next frame; later events wait with it.
/// </summary>
public sealed class InputScriptPlayer : IInputSource
{
    private readonly IReadOnlyList<InputEvent> _events;
    private readonly ScriptedInput _input = new();
    private int _next;
    private double _time;
    private bool _releaseTap;
    private double _lag;

    public InputScriptPlayer(IReadOnlyList<InputEvent> events) => _events = events;

    /// <summary>The screen centre of a visible, interactable button of a name, or null while there is none.</summary>
    public Func<string, Vector2?>? LocateButton { get; set; }

    /// <summary>True once every event has been played.</summary>
    public bool Finished => _next >= _events.Count && !_releaseTap;

    /// <summary>Events played so far.</summary>
    public int Played => _next;

    public void Poll(InputFrame frame)
    {
        _time += Time.UnscaledDeltaTime;
        if (_releaseTap)
        {
            _input.ReleaseMouse(0);
            _releaseTap = false;
        }
        // Taps that waited for their button shift the rest of the script by the time they waited.
        while (_next < _events.Count && _events[_next].Time + _lag <= _time + 0.00005)
        {
            var e = _events[_next];
            if (e.Kind == InputEventKind.Tap)
            {
                if (LocateButton?.Invoke(e.Name!) is not { } at) break;
                _lag = System.Math.Max(_lag, _time - e.Time);
                _input.PressMouse(at, 0);
                _releaseTap = true;
                _next++;
                break; // the release comes next frame; nothing else may happen between the two
            }
            Apply(e);
            _next++;
        }
        _input.Poll(frame);
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Mouse: _input.MoveMouse(e.Position); break;
            case InputEventKind.Press: _input.PressMouse(e.Position, e.Button); break;
            case InputEventKind.Release: _input.ReleaseMouse(e.Button); break;
            case InputEventKind.KeyDown: _input.PressKey(e.Key); break;
            case InputEventKind.KeyUp: _input.ReleaseKey(e.Key); break;
            case InputEventKind.Scroll: _input.Scroll(e.Position); break;
            case InputEventKind.Text: _input.Type(e.Name ?? ""); break;
            case InputEventKind.Quit: _input.RequestQuit(); break;
        }
    }
}
