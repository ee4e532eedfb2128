/*
 * Supplies the sine and cosine that the base class turns into side offset and facing. BeginWave
 * must follow the base set-up, which resets _distanceDuration to 10.
 */
using System.Numerics;
using Engine.Core;
using Norvale;

/// <summary>A side-to-side wave of radius <see cref="_radius"/>, one period per ExtraMoveDuration milliseconds.</summary>
public class BulletTransSine : BulletTransFormula
{
    private const float TwoPi = 6.2831855f;

    public float _radius;

    public BulletTransSine(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
        : base(transform, speed, maxDistance, target) => BeginWave(record);

    internal override void Restart(Transform transform, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
    {
        base.Restart(transform, speed, maxDistance, target, record);
        BeginWave(record);
    }

    private void BeginWave(LuaToCsBulletData? record)
    {
        bool none = IsExtraNull(record);
        _radius = (none ? 1f : record!.ExtraMoveRadius) * GameConstants.MATE_WIDTH;
        // Converts a period in milliseconds into distance flown: 500 at speed 8 gives 4 units per
        // wave.
        _distanceDuration = (none ? 1000f : record!.ExtraMoveDuration) * Speed / 1000f;
    }

    /// <summary>
    /// The argument counts whole periods, so z = 0.25 gives the full radius and z = 0.5 gives zero.
    /// </summary>
    public override float FormulaX(float z) => MathF.Sin(TwoPi * z) * _radius;

    public override float FormulaDX(float z) => MathF.Cos(TwoPi * z);
}
