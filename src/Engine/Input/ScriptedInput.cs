using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input driven by code, frame by frame: tests and headless runs press, move and release pointers and
/// keys between frames. Held state persists until released; typed text and scrolls last one frame.
/// Pointer ids follow <see cref="Input"/>: the mouse buttons are -1, -2, -3; touches use their finger id.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame _pending = new();
    private readonly Dictionary<int, (Vector2 Position, Vector2 Last, TouchPhase Phase)> _touches = new();
    private readonly Queue<Action<ScriptedInput>> _scheduled = new();

    public void MoveMouse(Vector2 position) => _pending.MousePosition = position;

    /// <summary>Presses a mouse button (0 left, 1 right, 2 middle) at a position.</summary>
    public void PressMouse(Vector2 position, int button = 0)
    {
        CheckButton(button);
        _pending.MousePosition = position;
        _pending.MouseButtons[button] = true;
    }

    public void ReleaseMouse(int button = 0)
    {
        CheckButton(button);
        _pending.MouseButtons[button] = false;
    }

    public void Scroll(Vector2 delta) => _pending.ScrollDelta += delta;
    public void PressKey(Key key) => _pending.KeysHeld.Add(key);
    public void ReleaseKey(Key key) => _pending.KeysHeld.Remove(key);
    public void Type(string text) => _pending.Text.Append(text);
    public void RequestQuit() => _pending.QuitRequested = true;

    public void TouchDown(int fingerId, Vector2 position) => _touches[fingerId] = (position, position, TouchPhase.Began);

    public void TouchMove(int fingerId, Vector2 position)
    {
        if (!_touches.TryGetValue(fingerId, out var t)) throw new InvalidOperationException($"finger {fingerId} is not down");
        _touches[fingerId] = (position, t.Position, TouchPhase.Moved);
    }

    public void TouchUp(int fingerId)
    {
        if (!_touches.TryGetValue(fingerId, out var t)) throw new InvalidOperationException($"finger {fingerId} is not down");
        _touches[fingerId] = (t.Position, t.Position, TouchPhase.Ended);
    }

    /// <summary>Queues an action that runs at the start of a later poll: one action per frame, in order.</summary>
    public void Schedule(Action<ScriptedInput> action) => _scheduled.Enqueue(action);

    public void Poll(InputFrame frame)
    {
        if (_scheduled.Count > 0) _scheduled.Dequeue()(this);
        frame.CopyFrom(_pending);
        _pending.ClearTransient();
        foreach (var (id, t) in _touches.ToArray())
        {
            frame.Touches.Add(new Touch(id, t.Position, t.Position - t.Last, t.Phase));
            if (t.Phase == TouchPhase.Ended) _touches.Remove(id);
            else _touches[id] = (t.Position, t.Position, TouchPhase.Stationary);
        }
    }

    private static void CheckButton(int button)
    {
        if ((uint)button >= InputFrame.MouseButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2");
    }
}
