namespace Game.UI;

/// <summary>How a health bar's shadow catches up with the bar.</summary>
public enum LerpMethod
{
    MoveTowards = 0,
    Lerp = 1,
}
