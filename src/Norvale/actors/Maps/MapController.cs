using System.Numerics;
using Engine.Physics;
using Game.Map;

namespace Game.Controller;

/// <summary>
/// The level's controller: it holds the map's perspective distortion and has the navigation mesh baked
/// once, as soon as a navigation controller exists.
/// </summary>
public class MapController : ControllerBase
{
    /// <summary>The map's squash; its z scales movement along the depth axis.</summary>
    public Vector3 Distortion = Vector3.One;
    public MapBehaviour? Target;
    public bool mIsBaked;

    protected override void Awake()
    {
        Register();
        CheckBaked();
    }

    protected override void Start() => CheckBaked();

    /// <summary>Bakes the level's environment once, if a navigation controller is there to do it.</summary>
    public void CheckBaked()
    {
        if (mIsBaked) return;
        var nav = GetController<NavController>();
        if (nav is null) return;
        nav.Bake(NavController.EnvironmentTag);
        mIsBaked = true;
    }

    /// <summary>The boxes of one kind of obstacle; a level keeps its obstacles in its scripts, so none here.</summary>
    public List<BoxCollider> GetObstacles(ObstacleType type) => new();

    /// <summary>
    /// How much of its speed a move keeps once squashed by the map's depth distortion: 1 along x,
    /// |Distortion.z| along z, between for diagonals, 0 for no move.
    /// </summary>
    public float GetSpeedRatio(float deltaX, float deltaZ)
    {
        if (deltaX == 0 && deltaZ == 0) return 0;
        float d = Distortion.Z;
        float x2 = deltaX * deltaX, z2 = deltaZ * deltaZ;
        // A flat map (d = 0) stops every move with depth in it; the formula's limit, without its 0/0.
        if (d == 0) return deltaZ == 0 ? 1f : 0f;
        return MathF.Sqrt((x2 + z2) / (x2 + z2 / (d * d)));
    }

    public bool GetIsInBound2D(Vector3 pos) => false;
}
