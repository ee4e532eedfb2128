using System.Numerics;
using Engine.Core;
using Engine.Math;

/// <summary>
/// A straight flight with a side offset given by <see cref="FormulaX"/> of the distance flown (in units of
/// <see cref="_distanceDuration"/>), perpendicular to the initial direction; the bullet faces along the wave.
/// </summary>
public class BulletTransFormula : BulletTransLine
{
    /// <summary>Side offset applied so far.</summary>
    protected Vector3 _offset;
    /// <summary>Distance flown per unit of the formula's argument.</summary>
    protected float _distanceDuration;
    /// <summary>The initial heading, fixed for the flight.</summary>
    protected Quaternion _rotation;

    public BulletTransFormula(Transform transform, float speed, float maxDistance, Vector3 target)
        : base(transform, speed, maxDistance, target) => BeginFormula();

    internal override void Restart(Transform transform, float speed, float maxDistance, Vector3 target, Norvale.LuaToCsBulletData? record)
    {
        base.Restart(transform, speed, maxDistance, target, record);
        BeginFormula();
    }

    private void BeginFormula()
    {
        _offset = Vector3.Zero;
        _distanceDuration = 10f;
        _rotation = BattleUtils.LookRotationNotZero(Forward, MathUtil.Up);
    }

    /// <summary>Side offset at formula argument <paramref name="z"/>.</summary>
    public virtual float FormulaX(float z) => 0f;

    /// <summary>Side part of the facing at formula argument <paramref name="z"/>.</summary>
    public virtual float FormulaDX(float z) => 1f;

    // A zero period (a bullet without speed) would divide 0 by 0; it stays on the formula's start.
    private float Argument(float s) => _distanceDuration != 0f ? s / _distanceDuration : 0f;

    public Vector3 GetOffset(float s)
    {
        float x = FormulaX(Argument(s));
        return x == 0f ? Vector3.Zero : new Vector3(x, 0f, 0f).MulQuat(_rotation);
    }

    public Vector3 GetDOffset(float s)
    {
        float c = FormulaDX(Argument(s));
        return c != 0f
            ? new Vector3(c, 0f, MathF.Sqrt(MathF.Max(0f, 1f - c * c))).MulQuat(_rotation)
            : Vector3.UnitZ.MulQuat(_rotation);
    }

    public override void CalculateOffset(float dt, out Vector3 position, out Vector3 forward, out float delta, Transform? target)
    {
        LineStep(dt, out var line, out _, out float d);
        position = line + GetOffset(Distance + d) - _offset;
        forward = position.SetNormalize();
        delta = position.Length();
    }

    public override bool Translate(Vector3 offset, out bool hitGround, bool isSqrt)
    {
        hitGround = false;
        float along = Vector3.Dot(offset, Forward);
        bool over = MoveOnGround(Forward * along);
        if (!Alive) return true;
        var side = GetOffset(Distance);
        Transform.Position += side - _offset;
        var facing = GetDOffset(Distance);
        if (facing != Vector3.Zero) Transform.Forward = facing;
        _offset = side;
        return over;
    }
}
