using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Game.Damage;

/// <summary>The scene's effect presenter as damage objects use it to show their hit effects.</summary>
public interface IHitEffectPresenter
{
    /// <summary>Shows an instance of a template at a point, facing a direction; a negative collect time keeps it until removed.</summary>
    SceneObject? ShowEffect(ObjectTemplate? effect, Vector3? worldPos, Vector3? worldForward, float collectTime);
}
