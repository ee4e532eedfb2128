using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// One hit of a ray cast or shape cast. <see cref="Distance"/> is how far the shape travelled before
/// contact; a collider the shape already touched at the start has distance 0, and then
/// <see cref="Point"/> is the collider's closest point to the shape's centre (the centre itself when
/// inside) and <see cref="Normal"/> is the reverse of the cast direction.
/// </summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal)
    {
        Collider = collider; Distance = distance; Point = point; Normal = normal;
    }

    public Collider Collider { get; }
    public float Distance { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"{Collider.Name} at {Distance} {Point} n={Normal}";
}
