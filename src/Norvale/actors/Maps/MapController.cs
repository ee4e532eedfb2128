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

    /// <summary>
    /// The templates of this map's pieces by theme and name, for the map scripts that place them
    /// (<c>References:FindMapPrefab(Target.Theme, "rock")</c>); null when the level is all in its scene.
    /// </summary>
    public Norvale.MapResourceReferences? References;

    private const float EdgeSlack = 1e-4f;

    protected override void Awake()
    {
        // A map description on the controller's own object is the level's when none was set.
        if (Target == null) Target = GetComponent<MapBehaviour>();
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

    /// <summary>
    /// The boxes of the level's obstacles of one kind: every <see cref="Obstacle"/> of that type in the scene,
    /// inactive ones included (the bake switches a box back on only where its object is active), outlined by
    /// its <see cref="Obstacle.Collider"/> or else by the box collider on its own object. An obstacle with
    /// neither has no outline and is left out. A new list on every call.
    /// </summary>
    public List<BoxCollider> GetObstacles(ObstacleType type)
    {
        var boxes = new List<BoxCollider>();
        foreach (var obstacle in Engine.Core.World.Current.FindObjectsOfType<Obstacle>(includeInactive: true))
        {
            if (obstacle.Type != type || obstacle.IsDestroyed) continue;
            var box = obstacle.Collider != null ? obstacle.Collider : obstacle.GetComponent<BoxCollider>();
            if (box != null && !boxes.Contains(box)) boxes.Add(box!);
        }
        return boxes;
    }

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

    /// <summary>
    /// Whether <paramref name="pos"/> lies on the map's ground, its height ignored. The ground is the tile grid
    /// of <see cref="Target"/> in the map object's own space: <see cref="MapBehaviour.TileXCount"/> tiles wide,
    /// centred on the object, and <see cref="MapBehaviour.TileYCount"/> tiles deep from the object forward
    /// (+z), each tile <see cref="MapBehaviour.WORLD_TILE_SIZE"/> across; the edges belong to the map. Without a
    /// map description there is no edge to stop at, so every point counts as inside.
    /// </summary>
    public bool GetIsInBound2D(Vector3 pos)
    {
        var map = Target;
        if (map == null) return true;
        var local = map.Transform.InverseTransformPoint(pos);
        // The tile size is not exact in float, so a point written as the edge (19.2 for 30 tiles) can land a
        // millionth beyond the computed one; a tenth of a millimetre of slack keeps the edge on the map.
        float halfWidth = map.TileXCount * MapBehaviour.WORLD_TILE_SIZE / 2f + EdgeSlack;
        float depth = map.TileYCount * MapBehaviour.WORLD_TILE_SIZE + EdgeSlack;
        // Written so that a NaN coordinate fails every comparison and counts as outside.
        return local.X >= -halfWidth && local.X <= halfWidth && local.Z >= -EdgeSlack && local.Z <= depth;
    }
}
