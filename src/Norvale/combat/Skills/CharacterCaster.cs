using System.Numerics;
using Engine.Core;
using Game.Character;

namespace Game.Skill;

/// <summary>A character seen as a skill caster: speeds from its data (1 and 0 without data), turning by the character.</summary>
internal sealed class CharacterCaster(CharacterBehavior character) : ISkillCaster
{
    public SceneObject SceneObject => character.SceneObject;
    public float shotSpeed => character.data?.shotSpeed ?? 1f;
    public float turnSpeed => character.data?.turnSpeed ?? 0f;
    public void DoRotate(Vector3 direction, float speed) => character.DoRotate(direction, speed);
}
