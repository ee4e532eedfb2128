/*
 * Flies straight from a fixed start, whatever position and facing the transform had. BeginSweep
 * runs after the base set-up in both the constructor and Restart, because it overwrites the Origin
 * and Forward that the straight-line steps rely on; without a live transform it changes nothing.
 */
using System.Numerics;
using Engine.Core;

/// <summary>A straight flight that starts at a fixed place, (0.32, 0, 0), heading along +z.</summary>
public class BulletTransSweep : BulletTransLine
{
    private static readonly Vector3 Start = new(0.32f, 0f, 0f);

    public BulletTransSweep(Transform transform, float speed, float maxDistance, Vector3 target)
        : base(transform, speed, maxDistance, target) => BeginSweep(transform);

    internal override void Restart(Transform transform, float speed, float maxDistance, Vector3 target, Norvale.LuaToCsBulletData? record)
    {
        base.Restart(transform, speed, maxDistance, target, record);
        BeginSweep(transform);
    }

    private void BeginSweep(Transform transform)
    {
        if (!Alive) return;
        transform.Position = Start;
        transform.Forward = Vector3.UnitZ;
        Origin = Start;
        Forward = Vector3.UnitZ;
    }
}
