using Engine.Core;

namespace Norvale;

/// <summary>A bullet's report to the scripts; one per damage object, reused, so a field keeps its last value.</summary>
public sealed class CsToLuaBulletData
{
    public int Event;
    public float DirectionX;
    public float DirectionY;
    public float DirectionZ;
    public SceneObject? Target;
    public bool ShowAnim;
    public bool EnableEffects;
    public float BulletPositionX;
    public float BulletPositionY;
    public float BulletPositionZ;
    /// <summary>Tick counter, 1 for the first tick.</summary>
    public int Tick;
    public float PointX;
    public float PointY;
    public float PointZ;
    public float TargetPointX;
    public float TargetPointY;
    public float TargetPointZ;
    /// <summary>Removal: no contact point is given.</summary>
    public bool IsNull;
    public float Coefficient;
    /// <summary>Distance flown at a hit; -1000 without a trajectory.</summary>
    public float Distance;
    /// <summary>Hits reported so far, this one included.</summary>
    public int HitCount;
    /// <summary>Removal: wait for the remove-damage-object report before reclaiming the object.</summary>
    public bool isDelayDestroy;
}
