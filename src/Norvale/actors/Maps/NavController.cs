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
        AddModifiers(walls, NavAreas.GetAreaFromName(WallArea), WallMargin);
        AddModifiers(water, NavAreas.GetAreaFromName(WaterArea), 0f);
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
