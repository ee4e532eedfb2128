using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on a touch screen this frame, in screen pixels (origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
