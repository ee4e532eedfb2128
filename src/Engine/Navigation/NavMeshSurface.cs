using System.Diagnostics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// Bakes a navigation mesh from physics colliders at run time and hands it to the world's
/// <see cref="NavigationSystem"/> while enabled. Disabled colliders and triggers are left out;
/// modifier volumes collected the same way mark areas.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public CollectObjects CollectObjects { get; set; } = CollectObjects.Children;
    /// <summary>Render meshes are not kept by this engine; a surface asked for them bakes from colliders and says so.</summary>
    public NavMeshCollectGeometry UseGeometry { get; set; } = NavMeshCollectGeometry.PhysicsColliders;
    /// <summary>Layers whose colliders take part.</summary>
    public int LayerMask { get; set; } = -1;
    public int DefaultArea { get; set; } = NavAreas.Walkable;
    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 2f;
    public float AgentClimb { get; set; } = 0.4f;
    public float AgentSlope { get; set; } = 45f;
    /// <summary>0 picks half the agent radius.</summary>
    public float CellSize { get; set; }

    /// <summary>The last bake, or null.</summary>
    public NavMeshData? NavMeshData { get; private set; }

    /// <summary>Milliseconds the last bake took.</summary>
    public double LastBakeMilliseconds { get; private set; }

    public NavMeshBuildSettings Settings => new()
    {
        AgentRadius = AgentRadius, AgentHeight = AgentHeight, AgentClimb = AgentClimb,
        AgentSlope = AgentSlope, CellSize = CellSize, DefaultArea = DefaultArea,
    };

    /// <summary>Bakes now from the colliders that are enabled at this moment.</summary>
    public void BuildNavMesh()
    {
        var watch = Stopwatch.StartNew();
        if (UseGeometry != NavMeshCollectGeometry.PhysicsColliders)
            Log.Warning($"navigation surface '{Name}' asked for {UseGeometry}; baking from physics colliders");
        var colliders = new List<Collider>();
        var markers = new List<NavMeshBuilder.Marker>();
        IEnumerable<Collider> found = CollectObjects == CollectObjects.Children
            ? SceneObject.GetComponentsInChildren<Collider>()
            : World.Current.FindObjectsOfType<Collider>();
        foreach (var c in found)
            if (c.IsActiveAndEnabled && !c.IsTrigger && (LayerMask & (1 << c.SceneObject.Layer)) != 0) colliders.Add(c);
        IEnumerable<NavMeshModifierVolume> volumes = CollectObjects == CollectObjects.Children
            ? SceneObject.GetComponentsInChildren<NavMeshModifierVolume>()
            : World.Current.FindObjectsOfType<NavMeshModifierVolume>();
        foreach (var v in volumes)
            if (v.IsActiveAndEnabled) markers.Add(v.ToMarker());
        var data = NavMeshBuilder.Build(colliders, markers, Settings);
        var nav = World.Current.GetSystem<NavigationSystem>();
        if (NavMeshData is not null) nav.RemoveData(NavMeshData);
        NavMeshData = data;
        if (IsActiveAndEnabled) nav.AddData(data);
        LastBakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        Log.Verbose($"navigation mesh of '{Name}' baked: {colliders.Count} colliders, {data.PolygonCount} polygons, {LastBakeMilliseconds:0.0} ms");
    }

    /// <summary>Drops the baked mesh.</summary>
    public void RemoveData()
    {
        if (NavMeshData is null) return;
        World.Current.FindSystem<NavigationSystem>()?.RemoveData(NavMeshData);
        NavMeshData = null;
    }

    protected internal override void OnEnable()
    {
        if (NavMeshData is not null) World.Current.GetSystem<NavigationSystem>().AddData(NavMeshData);
    }

    protected internal override void OnDisable()
    {
        if (NavMeshData is not null) World.Current.FindSystem<NavigationSystem>()?.RemoveData(NavMeshData);
    }
}
