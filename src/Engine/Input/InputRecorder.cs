using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Passes another source's input through unchanged and writes what it reports as an input script
/// (<see cref="InputScript"/>): one line per change of the pointer, buttons, keys, wheel, typed text or a
/// close request, stamped with the unscaled game time since the first frame.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly IInputSource _inner;
    private readonly TextWriter _out;
    private readonly InputFrame _last = new();
    private readonly List<Key> _changed = new();
    private double _time;
    private bool _first = true;

    public InputRecorder(IInputSource inner, TextWriter output)
    {
        _inner = inner;
        _out = output;
        _out.WriteLine(InputScript.Header);
        _out.WriteLine("# recorded input: TIME (seconds since the first frame) EVENT ARGS");
    }

    /// <summary>Events written so far.</summary>
    public int Written { get; private set; }

    public void Poll(InputFrame frame)
    {
        _time += Time.UnscaledDeltaTime;
        _inner.Poll(frame);

        if (_first || frame.MousePosition != _last.MousePosition) Write(new InputEvent(_time, InputEventKind.Mouse, frame.MousePosition));
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            if (frame.MouseButtons[b] == _last.MouseButtons[b]) continue;
            Write(frame.MouseButtons[b]
                ? new InputEvent(_time, InputEventKind.Press, frame.MousePosition, b)
                : new InputEvent(_time, InputEventKind.Release, Button: b));
        }
        // Keys in code order, so the same input always writes the same lines.
        _changed.Clear();
        foreach (var k in _last.KeysHeld) if (!frame.KeysHeld.Contains(k)) _changed.Add(k);
        _changed.Sort();
        foreach (var k in _changed) Write(new InputEvent(_time, InputEventKind.KeyUp, Key: k));
        _changed.Clear();
        foreach (var k in frame.KeysHeld) if (!_last.KeysHeld.Contains(k)) _changed.Add(k);
        _changed.Sort();
        foreach (var k in _changed) Write(new InputEvent(_time, InputEventKind.KeyDown, Key: k));
        if (frame.ScrollDelta != Vector2.Zero) Write(new InputEvent(_time, InputEventKind.Scroll, frame.ScrollDelta));
        if (frame.Text.Length > 0) Write(new InputEvent(_time, InputEventKind.Text, Name: frame.Text.ToString()));
        if (frame.QuitRequested) Write(new InputEvent(_time, InputEventKind.Quit));

        _last.CopyFrom(frame);
        _first = false;
    }

    private void Write(InputEvent e)
    {
        _out.WriteLine(InputScript.Format(e));
        Written++;
    }

    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
    }
}
