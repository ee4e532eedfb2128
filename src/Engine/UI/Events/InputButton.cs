namespace Engine.UI.Events;

/// <summary>The mouse button behind a pointer; touches count as <see cref="Left"/>.</summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }
