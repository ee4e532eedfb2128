using System.Numerics;
using Engine.Core;
using Engine.Math;
using Norvale;

/// <summary>
/// Homing: after an optional delay it turns towards its target by at most ExtraMoveAngle degrees per
/// second, until the target falls at or below ExtraMoveDot along its direction; then it flies straight.
/// </summary>
public class BulletTransTrack : BulletTransLine
{
    private float _angle;
    private float _delay;
    private bool _removeWhenArrive;
    private float _dot;
    private float _time;
    private Vector3 _targetPos;
    private bool _running;

    public BulletTransTrack(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
        : base(transform, speed, maxDistance, target) => BeginHoming(record);

    internal override void Restart(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
    {
        base.Restart(transform, speed, maxDistance, target, record);
        BeginHoming(record);
    }

    private void BeginHoming(LuaToCsBulletData? record)
    {
        bool none = IsExtraNull(record);
        _angle = none ? 0f : record!.ExtraMoveAngle;
        _delay = (none ? 0f : record!.ExtraMoveDelay) / 1000f;
        _removeWhenArrive = !none && record!.ExtraMoveRemove;
        _dot = none ? 0f : record!.ExtraMoveDot;
        _time = 0f;
        _running = _angle > 0f;
        _targetPos = GameDefine.Vector3Null;
    }

    public override void CalculateOffset(float dt, out Vector3 position, out Vector3 forward, out float delta, Transform? target)
    {
        if (_delay > 0f)
        {
            _time += dt;
            if (_time <= _delay)
            {
                LineStep(dt, out position, out forward, out delta);
                return;
            }
            dt = _time - _delay;
            _delay = 0f;
        }
        bool hasTarget = EngineObject.IsAlive(target);
        if (!_running || !Alive || (!hasTarget && BattleUtils.IsNull(_targetPos)))
        {
            LineStep(dt, out position, out forward, out delta);
            return;
        }
        // Flights stay on the ground plane: aim at the point under (or over) the target, so a target that
        // stands higher or lower neither tilts the turn nor keeps the arrival test from ever matching.
        var here = Transform.Position;
        var aim = hasTarget ? target!.Position : _targetPos;
        aim.Y = 0f;
        _targetPos = aim;
        var toAim = new Vector3(aim.X - here.X, 0f, aim.Z - here.Z);
        if (Vector3.Dot(toAim, Forward) <= _dot)
        {
            _running = false;
            LineStep(dt, out position, out forward, out delta);
            return;
        }
        float a = dt * Speed;
        if (MaxDistance > 0f) a = MathF.Min(a, MaxDistance - Distance);
        // A bullet that ends on arrival must not step over the aim point and circle round it.
        if (_removeWhenArrive) a = MathF.Min(a, toAim.Length());
        if (a <= 0f)
        {
            LineStep(0f, out position, out forward, out delta);
            return;
        }
        var look = MathUtil.LookRotation(toAim, MathUtil.Up);
        var turned = MathUtil.RotateTowards(Transform.Rotation, look, dt * _angle);
        position = turned.MulVec3(new Vector3(0f, 0f, a));
        forward = turned.MulVec3(Vector3.UnitZ);
        delta = a;
    }

    public override bool Translate(Vector3 offset, out bool hitGround, bool isSqrt)
    {
        hitGround = false;
        var flat = new Vector3(offset.X, 0f, offset.Z);
        if (Alive && flat != Vector3.Zero)
        {
            Transform.Forward = flat.SetNormalize();
            UpdateForward(Transform);
        }
        if (MoveOnGround(offset)) return true;
        if (_removeWhenArrive && !BattleUtils.IsNull(_targetPos))
        {
            var p = Transform.Position;
            return BattleUtils.SqrMagnitude(new Vector3(p.X, 0f, p.Z), _targetPos) <= Speed * 0.04f;
        }
        return false;
    }
}
