using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Game.Map;
using Norvale;

namespace Game.Controller;

/// <summary>Bakes the level's navigation mesh, with walls and water marked as their own areas, and hands out agents.</summary>
public class NavController : ControllerBase
{
    /// <summary>The tag of the object whose children make up the walkable level.</summary>
    public const string EnvironmentTag = "Environment";
    public const string WallArea = "wall";
    public const string WaterArea = "water";
    private const float WallMargin = 0.5f;

    public NavMeshSurface? mMeshSurface;

    /// <summary>
    /// The travel cost the water area gets when the game has not named a "water" area itself; more than 1,
    /// so paths go round the water when the way round is not much longer, and cross it when it is.
    /// </summary>
    public float waterCost = 3f;

    /// <summary>
    /// The area walls are baked as. Agents walk every area by default, so a wall baked as a named area of its
    /// own would be walked through by them; a wall is "Not Walkable" (cut out of the mesh) unless the game
    /// marks its "wall" area as one agents must pay dearly for, with a cost of at least <see cref="MinWallCost"/>.
    /// </summary>
    public static int WallAreaIndex()
    {
        int area = NavAreas.GetAreaFromName(WallArea);
        return area >= 0 && NavAreas.GetCost(area) >= MinWallCost ? area : NavAreas.NotWalkable;
    }

    /// <summary>The cost from which a named "wall" area is kept instead of cutting walls out of the mesh.</summary>
    public const float MinWallCost = 1000f;

    /// <summary>
    /// The area water is baked as: the game's "water" area when it names one (with its own cost), else a
    /// "water" area defined now in the first free slot with <see cref="waterCost"/>, so water always slows
    /// paths. With no free slot left the water stays plain walkable ground, and that is logged.
    /// </summary>
    public int WaterAreaIndex()
    {
        int area = NavAreas.GetAreaFromName(WaterArea);
        if (area >= 0) return area;
        for (int i = NavAreas.Jump + 1; i < NavAreas.Count; i++)
        {
            if (NavAreas.GetAreaName(i).Length != 0) continue;
            NavAreas.Define(i, WaterArea, waterCost);
            return i;
        }
        Util.LogError($"NavController: every navigation area is named, so the water of '{Name}' is baked as plain ground");
        return NavAreas.Walkable;
    }

    public void Bake(string tag) => Bake(SceneObject.FindWithTag(tag));

    /// <summary>
    /// Bakes over the colliders under <paramref name="obj"/>. Obstacle boxes are turned into area volumes and
    /// left out of the geometry while the mesh is built, then switched back on.
    /// </summary>
    public void Bake(SceneObject? obj)
    {
        if (obj == null)
        {
            Util.LogError("烘培网格失败,未找到Gameobject!");
            return;
        }
        var surface = obj.GetComponent<NavMeshSurface>() ?? obj.AddComponent<NavMeshSurface>();
        mMeshSurface = surface;
        surface.UseGeometry = NavMeshCollectGeometry.PhysicsColliders;
        surface.CollectObjects = CollectObjects.Children;

        var map = GetController<MapController>();
        if (map is null)
        {
            surface.BuildNavMesh();
            return;
        }
        var walls = map.GetObstacles(ObstacleType.WALL);
        var water = map.GetObstacles(ObstacleType.WATER);
        var bounds = map.GetObstacles(ObstacleType.BOUNDARY);
        AddModifiers(walls, WallAreaIndex(), WallMargin);
        AddModifiers(water, WaterAreaIndex(), 0f);
        EnableCollider(walls, false);
        EnableCollider(water, false);
        EnableCollider(bounds, false);
        try
        {
            surface.BuildNavMesh();
        }
        finally
        {
            EnableCollider(walls, true);
            EnableCollider(water, true);
            EnableCollider(bounds, true);
        }
    }

    /// <summary>
    /// Gives each box an area volume: as wide and deep as the box plus <paramref name="margin"/>, twice as
    /// tall, at the box's centre. An area name that is not defined (-1) leaves the volumes at the default area.
    /// </summary>
    public void AddModifiers(List<BoxCollider> colliders, int area, float margin)
    {
        foreach (var box in colliders)
        {
            if (box == null) continue;
            var volume = box.SceneObject.GetComponent<NavMeshModifierVolume>() ?? box.SceneObject.AddComponent<NavMeshModifierVolume>();
            var size = box.Size;
            volume.Size = new Vector3(size.X + margin, size.Y * 2f, size.Z + margin);
            volume.Center = box.Center;
            volume.Area = area < 0 ? NavAreas.Walkable : area;
        }
    }

    /// <summary>Switches the boxes off, or back on where their objects are active in themselves.</summary>
    public void EnableCollider(List<BoxCollider> colliders, bool enabled)
    {
        foreach (var box in colliders)
            if (box != null) box.Enabled = enabled && box.SceneObject.ActiveSelf;
    }

    /// <summary>The navigation agent of <paramref name="obj"/>, added if it has none.</summary>
    public NavMeshAgent RegistNavAgent(SceneObject obj) =>
        obj.GetComponent<NavMeshAgent>() ?? obj.AddComponent<NavMeshAgent>();
}
