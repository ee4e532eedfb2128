using System.Numerics;
using Engine.Physics;

/// <summary>One hit of a bullet's sweep, with its sort key.</summary>
public sealed class PackHitInfoData
{
    public Collider Collider = null!;
    /// <summary>Sort key along the sweep: overlapped colliders below 1000, swept hits at 1000 + their distance.</summary>
    public float Distance;
    /// <summary>The collider's layer when the hit was packed.</summary>
    public int Layer;
    /// <summary>1 for character layers, 0 for walls and everything else; breaks ties of equal distance.</summary>
    public int Order;
    public Vector3 Point;
    /// <summary>The contact normal flattened to the ground plane and normalised (zero for a vertical normal).</summary>
    public Vector3 Normal;
    /// <summary>Where the sweep's origin is when the shape touches the collider.</summary>
    public Vector3 TargetPoint;
}
