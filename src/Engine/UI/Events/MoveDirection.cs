namespace Engine.UI.Events;

/// <summary>A navigation direction (arrow keys).</summary>
public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }
