/*
 * Drops a bullet onto a target point along a slanted line. The constructor and Restart both run
 * BeginDrop after the base has set itself up, so a reused mover starts with fresh fall state. In a
 * step, CalculateOffset uses up any delay and works out the displacement, and Translate applies it
 * to the transform. Both derive the side offset from the height alone, which is why _height and
 * _offset must change together.
 */
using System.Numerics;
using Engine.Core;
using Norvale;

/// <summary>
/// Falls from <see cref="DropDefaultHeight"/> onto the target point after an optional delay; a side
/// offset shrinks with the height, so the bullet lands exactly on the point.
/// </summary>
public class BulletTransDrop : BulletTransBase
{
    public const float DropDefaultHeight = 12.8f;

    private Vector3 _originOffset;
    private Vector3 _offset;
    private float _height;
    private float _delay;
    private float _time;

    public BulletTransDrop(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
        : base(transform, speed, maxDistance, target) => BeginDrop(target, record);

    internal override void Restart(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
    {
        base.Restart(transform, speed, maxDistance, target, record);
        BeginDrop(target, record);
    }

    private void BeginDrop(Vector3 target, LuaToCsBulletData? record)
    {
        var o = Vector3.Zero;
        if (!IsExtraNull(record))
        {
            float r = record!.ExtraMoveRadius * GameConstants.MATE_WIDTH;
            float alpha = record.ExtraMoveAngle * MathF.PI / 180f;
            o = new Vector3(r * MathF.Cos(alpha), 0f, r * MathF.Sin(alpha));
        }
        if (Alive) Transform.Position = new Vector3(target.X + o.X, DropDefaultHeight, target.Z + o.Z);
        Forward = new Vector3(o.X, -DropDefaultHeight, o.Z).SetNormalize();
        _originOffset = _offset = o;
        _height = DropDefaultHeight;
        // ExtraMoveDelay is in milliseconds, while _time and dt count seconds.
        _delay = (IsExtraNull(record) ? 0f : record!.ExtraMoveDelay) / 1000f;
        _time = 0f;
    }

    public override void CalculateOffset(float dt, out Vector3 position, out Vector3 forward, out float delta, Transform? target)
    {
        if (_delay > 0f)
        {
            _time += dt;
            if (_time <= _delay)
            {
                position = Vector3.Zero;
                forward = Forward;
                delta = 0f;
                return;
            }
            // Only the time past the delay moves the bullet: with a delay of 0.5 and steps of 0.3,
            // the second step brings _time to 0.6 and falls for 0.1.
            dt = _time - _delay;
            _delay = 0f;
        }
        float h = MathF.Max(0f, _height - dt * Speed);
        float k = h / DropDefaultHeight;
        // The result is a displacement, new place minus current one. From 12.8 at speed 10 with dt
        // 0.128, h is 11.52 and k is 0.9, so the bullet moves down 1.28 and a tenth of the side
        // offset inwards.
        position = new Vector3(_originOffset.X * k - _offset.X, h - _height, _originOffset.Z * k - _offset.Z);
        forward = position.SetNormalize();
        delta = position.Length();
    }

    public override bool Translate(Vector3 offset, out bool hitGround, bool isSqrt)
    {
        hitGround = false;
        if (!Alive) return true;
        // Only the Y of the offset counts; X and Z are recomputed from the height, so a shortened
        // step still stays on the line.
        float h = MathF.Max(0f, offset.Y + Transform.Position.Y);
        _offset = _originOffset * (h / DropDefaultHeight);
        _height = h;
        Transform.Position = new Vector3(Target.X + _offset.X, h, Target.Z + _offset.Z);
        // The zero offset given during the delay has no direction, so the facing is kept.
        if (offset != Vector3.Zero) Transform.Forward = offset.SetNormalize();
        return _height <= 0f;
    }

    public override bool IgnoreBehand() => false;
}
