using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Event;

/// <summary>How a character reports touching a damage object to that object's hub.</summary>
public static class DamageContact
{
    /// <summary>
    /// Raises a collision on the hub of <paramref name="other"/>'s object, if it has one, with the object's
    /// damage values, <paramref name="character"/> as the target and the unit vector from the damage object
    /// to the character as the normal. Returns whether a hub was found.
    /// </summary>
    public static bool Raise(SceneObject character, Collider other)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(other);
        var damageObject = other.SceneObject;
        if (damageObject.GetComponent<DamageEventBase>() is not { } hub) return false;
        var normal = BattleUtils.SetNormalize(character.Transform.Position - damageObject.Transform.Position);
        hub.DoCollision(damageObject.GetComponent<Game.Damage.DamagableObject>(), character, normal);
        return true;
    }
}
