/*
 * Copies Raylib's current input state into the caller's InputFrame on each Poll, replacing the
 * values it sets except the typed text, which is appended.
 */
using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;

namespace Engine.Host;

/// <summary>Reads mouse, keyboard and typed text from the Raylib window; converts to a bottom-left origin.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Poll casts these values straight to KeyboardKey, so each Key must have the same number as
    /// Raylib's key.
    /// </summary>
    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None && k != Key.Back).ToArray();

    public void Poll(InputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();
        // Raylib counts y down from the top: in a 720-pixel-high window, y 700 becomes 20.
        frame.MousePosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        frame.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        frame.KeysHeld.Clear();
        foreach (var key in s_keys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)key)) frame.KeysHeld.Add(key);
        // Drains Raylib's queue until it returns 0; codes below 32 are control characters and are
        // dropped.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) frame.Text.Append(char.ConvertFromUtf32(c));
        frame.QuitRequested = Raylib.WindowShouldClose();
    }
}
