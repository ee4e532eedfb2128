using System.Numerics;
using Engine.Core;
using Norvale;

/// <summary>Vector helpers, the trajectory and hit-check factories, and the cached layer-in-mask test.</summary>
public static class BattleUtils
{
    /// <summary>How a bullet moves; the integer codes the scripts send.</summary>
    public enum BulletMoveType
    {
        None = 0,
        Line = 1,
        Parabola = 2,
        Ray = 3,
        ParabolaNoTarget = 4,
        Drop = 5,
        Sine = 6,
        Track = 7,
        Jump = 8,
        Extreme = 9,
        Sweep = 10,
    }

    /// <summary>The vector scaled to length 1, or zero when its length is 1e-5 or less.</summary>
    public static Vector3 SetNormalize(this Vector3 self)
    {
        float len = MathF.Sqrt(self.X * self.X + self.Y * self.Y + self.Z * self.Z);
        return (double)len > 1e-5 ? new Vector3(self.X / len, self.Y / len, self.Z / len) : Vector3.Zero;
    }

    public static Vector3 Mul(this Vector3 self, float d) => new(self.X * d, self.Y * d, self.Z * d);

    /// <summary>The look rotation along <paramref name="forward"/>, or the identity when it is (about) zero.</summary>
    public static Quaternion LookRotationNotZero(Vector3 forward, Vector3 up) =>
        forward.LengthSquared() < 1e-10f ? Quaternion.Identity : Engine.Math.MathUtil.LookRotation(forward, up);

    /// <summary><paramref name="self"/> rotated by the unit quaternion <paramref name="quat"/>.</summary>
    public static Vector3 MulQuat(this Vector3 self, Quaternion quat) => Rotate(quat, self);

    public static Vector3 Forward(this Quaternion self) => MulVec3(self, Vector3.UnitZ);

    /// <summary><paramref name="point"/> rotated by <paramref name="self"/>.</summary>
    public static Vector3 MulVec3(this Quaternion self, Vector3 point) => Rotate(self, point);

    private static Vector3 Rotate(Quaternion q, Vector3 p)
    {
        float x2 = q.X * 2f, y2 = q.Y * 2f, z2 = q.Z * 2f;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new Vector3(
            (1f - (yy + zz)) * p.X + (xy - wz) * p.Y + (xz + wy) * p.Z,
            (xy + wz) * p.X + (1f - (xx + zz)) * p.Y + (yz - wx) * p.Z,
            (xz - wy) * p.X + (yz + wx) * p.Y + (1f - (xx + yy)) * p.Z);
    }

    public static float SqrMagnitude(Vector3 va, Vector3 vb) => Vector3.DistanceSquared(va, vb);

    /// <summary>True when <paramref name="va"/> is the "no position" sentinel <see cref="GameDefine.Vector3Null"/>.</summary>
    public static bool IsNull(Vector3 va) => Vector3.DistanceSquared(va, GameDefine.Vector3Null) < 1e-10f;

    /// <summary>The trajectory for a move-type code; unknown codes give a plain <see cref="BulletTransBase"/> that never moves.</summary>
    public static BulletTransBase GetBulletTransByMoveType(int moveTypeInt, Transform transform, float speed, float maxDistance,
        Vector3 target, LuaToCsBulletData? eParams) => (BulletMoveType)moveTypeInt switch
    {
        BulletMoveType.None => new BulletTransStill(transform, speed, maxDistance, target),
        BulletMoveType.Line => new BulletTransLine(transform, speed, maxDistance, target),
        BulletMoveType.Parabola => new BulletTransParabola(transform, speed, maxDistance, target, eParams, true),
        BulletMoveType.Ray => new BulletTransRay(transform, speed, maxDistance, target),
        BulletMoveType.ParabolaNoTarget => new BulletTransParabolaNoTarget(transform, speed, maxDistance, target, eParams),
        BulletMoveType.Drop => new BulletTransDrop(transform, speed, maxDistance, target, eParams),
        BulletMoveType.Sine => new BulletTransSine(transform, speed, maxDistance, target, eParams),
        BulletMoveType.Track => new BulletTransTrack(transform, speed, maxDistance, target, eParams),
        BulletMoveType.Jump => new BulletTransJump(transform, speed, maxDistance, target, eParams),
        BulletMoveType.Extreme => new BulletTransExtreme(transform, speed, maxDistance, target),
        BulletMoveType.Sweep => new BulletTransSweep(transform, speed, maxDistance, target),
        _ => new BulletTransBase(transform, speed, maxDistance, target),
    };

    /// <summary>Whether the trajectory of this move-type code keeps no state beyond <see cref="BulletTransBase"/>'s own.</summary>
    public static bool IsPlainMoveType(int moveTypeInt) => (BulletMoveType)moveTypeInt is
        BulletMoveType.None or BulletMoveType.Line or BulletMoveType.Ray or BulletMoveType.Extreme;

    /// <summary>The hit check for a shape code, or none for an unknown code (the bullet then never hits).</summary>
    public static PhysicsCheck? GEtBulletPhysicsCHeckByType(int typeInt, Vector3 size) => (GameDefine.BulletShape)typeInt switch
    {
        GameDefine.BulletShape.Sphere => new PhysicsSphereCheck(size),
        GameDefine.BulletShape.Box => new PhysicsBoxCheck(size),
        GameDefine.BulletShape.Sector => new PhysicsSectorCheck(size),
        GameDefine.BulletShape.Capsule => new PhysicsCapsuleCheck(size),
        _ => null,
    };

    /// <summary>Whether the bit of layer <paramref name="colliderLayer"/> is set in mask <paramref name="targetLayer"/>; answers are cached.</summary>
    public static bool OnExtractBit(int colliderLayer, int targetLayer)
    {
        if (!GameDefine.LShiftCache.TryGetValue(colliderLayer, out int bit))
        {
            bit = 1 << (colliderLayer & 31);
            GameDefine.LShiftCache[colliderLayer] = bit;
        }
        if (!GameDefine.BitBandCache.TryGetValue(bit, out var inner))
        {
            inner = new Dictionary<int, bool>();
            GameDefine.BitBandCache[bit] = inner;
        }
        if (!inner.TryGetValue(targetLayer, out bool answer))
        {
            answer = (bit & ~targetLayer) == 0;
            inner[targetLayer] = answer;
        }
        return answer;
    }
}
