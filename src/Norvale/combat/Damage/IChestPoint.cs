using System.Numerics;

namespace Game.Damage;

/// <summary>A model's attachment points, as far as hit effects need them.</summary>
public interface IChestPoint
{
    /// <summary>World position of the chest point (the model's origin when it has none).</summary>
    Vector3 ChestPosition { get; }
}
