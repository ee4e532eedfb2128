using System.Numerics;
using Engine.Core;

namespace Norvale;

/// <summary>
/// A bullet as the scripts describe it. Distances are world units, times seconds unless a field says
/// milliseconds. The host rewrites the fields marked "host-written" while the bullet flies.
/// </summary>
public sealed class LuaToCsBulletData
{
    /// <summary>Side radius of a sine, offset radius of a drop, in script units.</summary>
    public float ExtraMoveRadius;
    /// <summary>Delay of a drop or a homing bullet, in milliseconds.</summary>
    public float ExtraMoveDelay;
    /// <summary>Offset angle of a drop, or turn rate of a homing bullet, in degrees (per second).</summary>
    public float ExtraMoveAngle;
    /// <summary>Period of a sine wave, in milliseconds.</summary>
    public float ExtraMoveDuration;
    /// <summary>Apex height of a parabola or of a jump.</summary>
    public float ExtraMoveMaxHeight;
    /// <summary>Number of landings of a jump.</summary>
    public int ExtraMoveTimes;
    /// <summary>Height lost by each jump bounce, 0..1.</summary>
    public float ExtraMoveAttenuation;
    /// <summary>Length of one jump hop.</summary>
    public float ExtraMoveDistance;
    /// <summary>The extra-move fields are absent; trajectories use their defaults.</summary>
    public bool ExtraMoveIsNull;
    /// <summary>A homing bullet ends when it reaches its target.</summary>
    public bool ExtraMoveRemove;
    /// <summary>A homing bullet stops homing once its target's projection on its direction is at or below this.</summary>
    public float ExtraMoveDot;

    /// <summary>When false, the rotation below is applied to the bullet when it is set up.</summary>
    public bool IsNullByRotation;
    public float RotationX;
    public float RotationY;
    public float RotationZ;
    public float RotationW;

    /// <summary>World units per second.</summary>
    public float Speed;
    public int MoveType;
    /// <summary>Flight length; 0 or negative is unlimited.</summary>
    public float MaxDistance;
    public float TargetPositionX;
    public float TargetPositionY;
    public float TargetPositionZ;
    /// <summary>Layer mask the hit check sweeps; 0 or negative disables hit checks.</summary>
    public int AllLayer;
    public Transform? Target;
    public Transform? Caster;
    /// <summary>Layer mask of hittable characters.</summary>
    public int TargetLayer;
    /// <summary>Layer mask of walls that bounce or stop the bullet (host-written).</summary>
    public int BoundsLayer;
    public int Shape;
    public float ShapeSizeX;
    public float ShapeSizeY;
    public float ShapeSizeZ;
    /// <summary>Targets the bullet may still pass through (host-written).</summary>
    public int PierceTimes;
    /// <summary>Wall bounces still allowed (host-written).</summary>
    public int ReflectTimes;
    /// <summary>Hops to a further target still allowed (host-written).</summary>
    public int TransmitTimes;
    /// <summary>Tick interval in milliseconds; negative: no ticks.</summary>
    public int UpdateDuration;
    public int WeaponType;
    /// <summary>Carried for the scripts only.</summary>
    public bool IsSearch;
    /// <summary>The map rectangle on the ground plane; the "Y" bounds apply to world z.</summary>
    public float MapRectXMin;
    public float MapRectYMin;
    public float MapRectXMax;
    public float MapRectYMax;
    public int RemoveType;
    public bool HitWallAnim;
    /// <summary>Lifetime in seconds; negative: unlimited.</summary>
    public float Duration;
    public bool IsTargetDie;
    public bool IsCasterDie;
    /// <summary>How many times one target may be hit by this bullet.</summary>
    public int MaxHurtTimes;
    /// <summary>Minimum time between two hits on one target, in minutes of wall-clock time (of simulated time in a fixed-step run).</summary>
    public float HurtCd;
    public bool PierceKeepDamage;
    /// <summary>Receives every report; its result is ignored.</summary>
    public Func<CsToLuaBulletData, bool>? TriggerCall;
    /// <summary>Lists every live character, for hops.</summary>
    public Func<List<SceneObject>>? GetAllCharacters;

    public Vector3 TargetPosition => new(TargetPositionX, TargetPositionY, TargetPositionZ);
}
