/*
 * Numbers hurt reactions consecutively, not as single bits: SlowDown (3) equals Stiff | HitBack.
 */
namespace Game.Damage;

public enum HitEffect
{
    None = 0,
    Stiff = 1,
    HitBack = 2,
    SlowDown = 3,
    Frozon = 4,
}
