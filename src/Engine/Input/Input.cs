using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The input state of the current frame, read by game code and the UI's event system.
/// Positions are screen pixels with the origin at the bottom-left. On the desktop the mouse is the only
/// pointer: the event system gives its left, right and middle buttons the pointer ids -1, -2 and -3; a
/// touch screen would report fingers as touches with ids 0, 1, 2, ….
/// </summary>
public static class Input
{
    private static InputFrame s_current = new();
    private static InputFrame s_previous = new();

    /// <summary>Where input comes from; the host sets the window source or a <see cref="ScriptedInput"/>.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>Called by the host once at the start of every frame.</summary>
    public static void BeginFrame()
    {
        (s_previous, s_current) = (s_current, s_previous);
        s_current.CopyFrom(s_previous);
        s_current.ClearTransient();
        s_current.Touches.Clear();
        Source?.Poll(s_current);
    }

    /// <summary>Forgets all state (a new world, a new test).</summary>
    public static void Reset()
    {
        s_current = new InputFrame();
        s_previous = new InputFrame();
    }

    public static Vector2 MousePosition => s_current.MousePosition;
    public static Vector2 MouseScrollDelta => s_current.ScrollDelta;
    public static bool MousePresent => true;

    public static bool GetMouseButton(int button) => Button(s_current, button);
    public static bool GetMouseButtonDown(int button) => Button(s_current, button) && !Button(s_previous, button);
    public static bool GetMouseButtonUp(int button) => !Button(s_current, button) && Button(s_previous, button);

    public static bool GetKey(Key key) => s_current.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => s_current.KeysHeld.Contains(key) && !s_previous.KeysHeld.Contains(key);
    public static bool GetKeyUp(Key key) => !s_current.KeysHeld.Contains(key) && s_previous.KeysHeld.Contains(key);
    public static bool AnyKey => s_current.KeysHeld.Count > 0 || s_current.MouseButtons.Any(b => b);

    /// <summary>Text typed during this frame (already decoded characters, no control keys).</summary>
    public static string InputString => s_current.Text.ToString();

    public static int TouchCount => s_current.Touches.Count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_current.Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {s_current.Touches.Count} touches this frame");
        return s_current.Touches[index];
    }

    /// <summary>True in the frame the platform asked the program to close.</summary>
    public static bool QuitRequested => s_current.QuitRequested;

    private static bool Button(InputFrame f, int button) => (uint)button < InputFrame.MouseButtonCount && f.MouseButtons[button];
}
