/*
 * Labels the damage that HitSomeOne passes to the target's hub through HurtAction.
 */
namespace Game.Damage;

public enum DamageType
{
    None = 0,
    Melee = 1,
    Ranged = 2,
}
