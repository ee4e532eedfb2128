using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One time-stamped line of an input script. <see cref="Time"/> is seconds of unscaled game time since the
/// run's first frame; <see cref="Button"/> is 0 left, 1 right, 2 middle.
/// </summary>
public readonly record struct InputEvent(double Time, InputEventKind Kind, Vector2 Position = default, int Button = 0,
    Key Key = Key.None, string? Name = null);
