using Engine.Core;
using Game.Event;
using Game.UI;

namespace Game.Character;

/// <summary>The numbers of a character, set on its object template.</summary>
public class CharacterDataBase : Component, ICharacterData, IBloodBarOwner
{
    public float hp;
    public float hpMax;
    public float mp;
    public float mpMax;
    public float moveSpeed;
    public float turnSpeed;
    public float shotSpeed = 1f;
    /// <summary>A hit changes the character's state only when its hit strength is greater than this.</summary>
    public float hardDef;

    public float GetMoveSpeed => moveSpeed;
    public float GetTurnSpeed => turnSpeed;
    public float GetShotSpeed => shotSpeed;
    public float GetHardDef => hardDef;
    public float GetHp => hp;
    public float GetMaxHp => hpMax;

    public virtual bool IsDead => hp <= 0;
    public virtual bool IsHurtable => true;
    public virtual bool IsEnableAttacked => true;

    float IBloodBarOwner.hp => hp;
    float IBloodBarOwner.hpMax => hpMax;
    Transform? IBloodBarOwner.transform => EngineObject.IsAlive(this) ? Transform : null;
}
