using System.Numerics;
using Engine.Core;
using Norvale;

/// <summary>
/// An arc over the ground: straight on the ground plane, with the height a parabola of the distance
/// flown that starts at the launch height and lands on the target point (or straight ahead).
/// </summary>
public class BulletTransParabola : BulletTransLine
{
    /// <summary>Height at a distance flown.</summary>
    public Func<float, float> CalculateHeight;
    /// <summary>Vertical part of the facing at a distance flown (the height's slope).</summary>
    protected Func<float, float> _calculateSlope;
    private float _offset;
    private float _a;
    private float _b;
    private float _o;
    private float _height;
    private float _maxHeight;

    private static readonly Func<float, float> Flat = static _ => 0f;

    private readonly bool _hasTarget;
    // The arc's height and slope as delegates made once per mover: every flight and every hop sets new
    // numbers, never new functions.
    private readonly Func<float, float> _arcHeight;
    private readonly Func<float, float> _arcSlope;

    public BulletTransParabola(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record, bool hasTarget)
        : base(transform, speed, maxDistance, target)
    {
        _hasTarget = hasTarget;
        _arcHeight = ArcHeight;
        _arcSlope = ArcSlope;
        BeginArc(target, record);
    }

    internal override void Restart(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
    {
        base.Restart(transform, speed, maxDistance, target, record);
        (_offset, _a, _b, _o, _height, _maxHeight) = (0f, 0f, 0f, 0f, 0f, 0f);
        BeginArc(target, record);
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(CalculateHeight), nameof(_calculateSlope))]
    private void BeginArc(Vector3 target, LuaToCsBulletData? record)
    {
        CalculateHeight = Flat;
        _calculateSlope = Flat;
        if (_hasTarget)
        {
            Target = new Vector3(target.X, 0f, target.Z);
        }
        else
        {
            var facing = Alive ? Transform.Forward : Vector3.UnitZ;
            Target = Origin + new Vector3(facing.X, 0f, facing.Z).SetNormalize() * (MaxDistance > 0f ? MaxDistance : 1000f);
            Target.Y = 0f;
        }
        var flat = new Vector3(Target.X - Origin.X, 0f, Target.Z - Origin.Z);
        float d = flat.Length();
        InitCalculate(d, IsExtraNull(record) ? MaxHeight : record!.ExtraMoveMaxHeight, 0f);

        Forward = d > 0.001f ? flat.SetNormalize() : Vector3.UnitZ;
        if (Alive) Transform.Forward = Forward;
        UpdateRotation();
    }

    /// <summary>Sets the arc for a hop of <paramref name="distance"/> starting at distance flown <paramref name="offset"/>.</summary>
    protected void InitCalculate(float distance, float maxHeight, float offset)
    {
        if ((double)distance < 1e-5)
        {
            CalculateHeight = Flat;
            _calculateSlope = Flat;
            return;
        }
        _offset = offset;
        _height = MathF.Max(0f, Origin.Y);
        _maxHeight = maxHeight < _height ? _height : maxHeight > distance ? distance : maxHeight;
        _a = (_height * 0.5f - _maxHeight) * 4f / (distance * distance);
        _b = -(_height + _a * distance * distance) / distance;
        float root = MathF.Sqrt(_maxHeight) + MathF.Sqrt(MathF.Max(_maxHeight - _height, 0f));
        _o = _height / (root * root);
        CalculateHeight = _arcHeight;
        _calculateSlope = _arcSlope;
    }

    private float ArcHeight(float s)
    {
        float x = s - _offset;
        return _height + _a * x * x + _b * x;
    }

    private float ArcSlope(float s) => 2f * _a * (s - _offset) + _b;

    public override bool Translate(Vector3 offset, out bool hitGround, bool isSqrt)
    {
        bool over = base.Translate(offset, out hitGround, true);
        if (!Alive) return true;
        float h = Lift();
        hitGround = h < 0f;
        return h < 0f || over;
    }

    /// <summary>Sets the bullet's height and facing for the distance flown; returns the arc's height there.</summary>
    protected float Lift()
    {
        float h = CalculateHeight(Distance);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, MathF.Max(0f, h), p.Z);
        UpdateRotation();
        return h;
    }

    protected void UpdateRotation()
    {
        if (!Alive) return;
        var v = new Vector3(Forward.X, _calculateSlope(Distance), Forward.Z).SetNormalize();
        if (v != Vector3.Zero) Transform.Forward = v;
    }
}
