/*
 * Chains parabola arcs into hops. The base class first builds a single arc, then BeginHops
 * replaces it with one of hop length; it must run after the base because InitCalculate reads
 * Origin. Translate moves along the ground, lets Lift set the height, and on each landing either
 * ends the flight or starts a lower arc at the distance flown so far.
 */
using System.Numerics;
using Engine.Core;
using Norvale;

/// <summary>Hops of a fixed length that land and bounce, each lower by the attenuation, until the landings are used up.</summary>
public class BulletTransJump : BulletTransParabola
{
    private int _jumpTimes;
    private float _heightRate;
    private float _maxHeight;
    private float _paragraph;

    public BulletTransJump(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
        : base(transform, speed, maxDistance, target, record, false) => BeginHops(maxDistance, record);

    internal override void Restart(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
    {
        base.Restart(transform, speed, maxDistance, target, record);
        BeginHops(maxDistance, record);
    }

    private void BeginHops(float maxDistance, LuaToCsBulletData? record)
    {
        bool none = IsExtraNull(record);
        _jumpTimes = none ? 1 : record!.ExtraMoveTimes;
        _heightRate = 1f - (none ? 0f : record!.ExtraMoveAttenuation);
        _maxHeight = none ? MaxHeight : record!.ExtraMoveMaxHeight;
        _paragraph = none ? maxDistance : record!.ExtraMoveDistance;
        InitCalculate(_paragraph, _maxHeight, 0f);
    }

    public override bool Translate(Vector3 offset, out bool hitGround, bool isSqrt)
    {
        bool over = MoveOnGround(offset);
        hitGround = false;
        if (!Alive) return true;
        float h = Lift();
        // Range end is tested before landing, so a flight that ends this way reports no ground
        // hit.
        if (over) return true;
        if (h < 0f)
        {
            hitGround = true;
            // A count of 3 gives two bounces; the third landing ends the flight.
            if (_jumpTimes > 0) _jumpTimes--;
            if (_jumpTimes <= 0) return true;
            // With attenuation 0.25, a height of 4 becomes 3, then 2.25.
            _maxHeight *= _heightRate;
            InitCalculate(_paragraph, _maxHeight, Distance);
        }
        return false;
    }
}
