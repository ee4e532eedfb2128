using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A solid contact as seen by one side: the other collider, a contact point and the normal pointing toward the receiver.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider; Point = point; Normal = normal;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
