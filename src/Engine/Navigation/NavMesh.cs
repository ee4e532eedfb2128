using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>Mesh queries of the current world's <see cref="NavigationSystem"/>, for game code.</summary>
public static class NavMesh
{
    /// <summary>Mask with every area.</summary>
    public const int AllAreas = -1;

    private static NavigationSystem System => World.Current.GetSystem<NavigationSystem>();

    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path) =>
        System.CalculatePath(source, target, areaMask, path);

    /// <summary>True when the straight walk from source to target is blocked; the hit says where and by which edge.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask) =>
        System.Raycast(source, target, out hit, areaMask);

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        System.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    public static int GetAreaFromName(string areaName) => NavAreas.GetAreaFromName(areaName);
    public static float GetAreaCost(int areaIndex) => NavAreas.GetCost(areaIndex);
    public static void SetAreaCost(int areaIndex, float cost) => NavAreas.SetCost(areaIndex, cost);
}
