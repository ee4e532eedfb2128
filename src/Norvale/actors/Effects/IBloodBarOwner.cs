using Engine.Core;

namespace Game.UI;

/// <summary>
/// What a health bar follows: the hit points of a character's data and where that character stands. A
/// destroyed or missing transform means the owner is gone.
/// </summary>
public interface IBloodBarOwner
{
    float hp { get; }
    float hpMax { get; }
    Transform? transform { get; }
}
