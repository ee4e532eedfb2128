namespace Engine.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputEventKind
{
    /// <summary>The mouse pointer moves to (X, Y).</summary>
    Mouse,
    /// <summary>A mouse button goes down at (X, Y).</summary>
    Press,
    /// <summary>A mouse button comes up.</summary>
    Release,
    KeyDown,
    KeyUp,
    /// <summary>The wheel turns by (X, Y) during one frame.</summary>
    Scroll,
    /// <summary>Characters typed during one frame.</summary>
    Text,
    /// <summary>Press and release the left button on the centre of the visible button named <see cref="InputEvent.Name"/>.</summary>
    Tap,
    /// <summary>The window is asked to close.</summary>
    Quit,
}
