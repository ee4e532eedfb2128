using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Result of a mesh query: for a ray, where it stopped (<see cref="Hit"/> true when blocked) and the
/// normal of the edge that stopped it; for a sample, the nearest point found.
/// </summary>
public readonly record struct NavMeshHit(Vector3 Position, Vector3 Normal, float Distance, int Mask, bool Hit);
