using System.Numerics;
using Engine.Core;

/// <summary>The fixed vocabulary of combat: layers, weapon kinds, event codes, removal types and tuning values.</summary>
public static class GameDefine
{
    /// <summary>The shape a bullet sweeps.</summary>
    public enum BulletShape
    {
        Sphere = 0,
        Box = 1,
        Sector = 2,
        Capsule = 3,
    }

    /// <summary>Marks a vector that is not set (for example a missing target position).</summary>
    public static readonly Vector3 Vector3Null = new(-1000f, -1000f, -1000f);

    public static readonly string LayerNameEnemy = "Enemy";
    public static readonly string LayerNamePlayerDefault = "Character";
    public static readonly string LayerNamePlayerFloating = "Character_IgnorWater";
    public static readonly string LayerNamePlayerThrough = "Character_IgnorWall";
    public static readonly string LayerNamePlayerSoul = "Character_IgnorAll";
    public static readonly string LayerNameInvalid = "Invalid";

    public static readonly int LayerEnemy = NameToLayerWithLog(LayerNameEnemy);
    public static readonly int LayerPlayerDefault = NameToLayerWithLog(LayerNamePlayerDefault);
    public static readonly int LayerPlayerFloating = NameToLayerWithLog(LayerNamePlayerFloating);
    public static readonly int LayerPlayerThrough = NameToLayerWithLog(LayerNamePlayerThrough);
    public static readonly int LayerPlayerSoul = NameToLayerWithLog(LayerNamePlayerSoul);
    /// <summary>A layer no real collider uses; overlapped colliders are moved onto it for their fix cast.</summary>
    public static readonly int LayerInvalid = NameToLayerWithLog(LayerNameInvalid);

    public const int WeaponNormal = 0;
    public const int WeaponLightning = 1;
    public const int WeaponIce = 2;
    public const int WeaponPoison = 3;
    public const int WeaponFire = 4;
    /// <summary>Has no line or trail child of its own.</summary>
    public const int WeaponDivine = 5;

    /// <summary>Name of the trail child a bullet shows for each weapon kind.</summary>
    public static readonly Dictionary<int, string> BulletHangingChild = new()
    {
        [WeaponNormal] = "tail_basic",
        [WeaponLightning] = "lightning",
        [WeaponIce] = "ice",
        [WeaponPoison] = "poison",
        [WeaponFire] = "fire",
    };

    /// <summary>Name of the line child a bullet shows for each weapon kind.</summary>
    public static readonly Dictionary<int, string> BulletLineChild = new()
    {
        [WeaponNormal] = "line",
        [WeaponLightning] = "line_lightning",
        [WeaponIce] = "line_ice",
        [WeaponPoison] = "line_poison",
        [WeaponFire] = "line_fire",
    };

    /// <summary>Layer number to layer bit, filled by <see cref="BattleUtils.OnExtractBit"/>.</summary>
    public static readonly Dictionary<int, int> LShiftCache = new();
    /// <summary>Layer bit to (mask to answer), filled by <see cref="BattleUtils.OnExtractBit"/>.</summary>
    public static readonly Dictionary<int, Dictionary<int, bool>> BitBandCache = new();

    public const int EventOnTarget = 1;
    public const int EventOnGround = 2;
    public const int EventOnDestroy = 3;
    public const int EventOnExecuteEffectList = 4;
    public const int EventOnSetHitDirection = 5;
    public const int EventOnHitTarget = 6;
    public const int EventOnRemoveDamageObject = 7;

    public const int BulletRemoveTypeDefault = 0;
    /// <summary>The bullet flies back to its caster before it is removed.</summary>
    public const int BulletRemoveTypeBack = 3;

    /// <summary>
    /// Shared empty list, shown where a bullet has no line positions. Every user gets the same one, so it
    /// cannot be changed: one caller's addition would otherwise appear in all the others.
    /// </summary>
    public static readonly IReadOnlyList<Vector3> EmptyListVector3 = System.Collections.ObjectModel.ReadOnlyCollection<Vector3>.Empty;

    /// <summary>Squared planar distance within which a bullet may hop on to a further target.</summary>
    public static float SpreadRadiusSpr;
    /// <summary>Factor on a bullet's damage coefficient for each target it pierces.</summary>
    public static float PierceDamageRate;
    /// <summary>Factor on a bullet's damage coefficient for each hop to a further target.</summary>
    public static float SpreadDamageRate;

    /// <summary>The engine's layer number for a layer name (-1 when no layer has it).</summary>
    public static int NameToLayerWithLog(string layerName) => LayerMask.NameToLayer(layerName);
}
