using System.Numerics;

namespace Game.Bullet;

/// <summary>One emission point of a group, in the emitter's local space.</summary>
public class EmitNode
{
    public Vector3 position = Vector3.Zero;
    public Vector3 forward = Vector3.UnitZ;
    /// <summary>Seconds after the group's own delay.</summary>
    public float delay;
}
