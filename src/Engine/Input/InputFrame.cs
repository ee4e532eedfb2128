using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>What the input devices say during one frame; an <see cref="IInputSource"/> fills it.</summary>
public sealed class InputFrame
{
    public const int MouseButtonCount = 3;

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];
    public Vector2 ScrollDelta;
    public readonly HashSet<Key> KeysHeld = new();
    public readonly StringBuilder Text = new();
    public readonly List<Touch> Touches = new();
    /// <summary>True when the window was asked to close (its close button, or a quit key of the platform).</summary>
    public bool QuitRequested;

    internal void CopyFrom(InputFrame other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtonCount);
        ScrollDelta = other.ScrollDelta;
        KeysHeld.Clear();
        KeysHeld.UnionWith(other.KeysHeld);
        Text.Clear().Append(other.Text);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        QuitRequested = other.QuitRequested;
    }

    internal void ClearTransient()
    {
        ScrollDelta = Vector2.Zero;
        Text.Clear();
        QuitRequested = false;
    }
}
