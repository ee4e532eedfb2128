namespace Game.Effect.Warning;

/// <summary>The kinds of attack telegraph.</summary>
public enum WarningType
{
    Rush = 0,
    AnimationLine = 1,
    FullLine = 2,
    Circle = 3,
    FullCircle = 4,
}
