using System.Numerics;
using Game.Event;

namespace Game.Skill;

/// <summary>What skills need of their caster beyond its object: its attack speed, turn speed and turning.</summary>
public interface ISkillCaster : ICharacter
{
    /// <summary>Speed of attack animations.</summary>
    float shotSpeed { get; }
    float turnSpeed { get; }

    /// <summary>Turns towards <paramref name="direction"/>; a negative or huge speed turns at once.</summary>
    void DoRotate(Vector3 direction, float speed);
}
