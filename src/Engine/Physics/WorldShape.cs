using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// The world-space data of a collider's shape that the exact tests read, in one 64-byte block: a box's
/// oriented box, or a sphere's or capsule's core segment and radius (a sphere's segment has length 0),
/// and whether the collider is a trigger. The collider keeps one; the broad phase keeps a copy per
/// proxy next to its cells, so that a query tests the common shapes without reading the colliders it
/// finds (which lie scattered over the heap). Meshes keep their triangles on the collider only.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 64)]
internal struct WorldShape
{
    /// <summary>A box's oriented box (60 bytes); only meaningful when <see cref="Kind"/> is Box.</summary>
    [FieldOffset(0)] public OBox Box;

    // Round shapes share the box's bytes: they never have both.
    [FieldOffset(0)] public Vector3 P0;
    [FieldOffset(12)] public Vector3 P1;
    [FieldOffset(24)] public float Radius;

    [FieldOffset(60)] public ShapeKind Kind;
    [FieldOffset(61)] public bool Trigger;

    /// <summary>The radius of the round core (0 for boxes and meshes, whose surface is their core).</summary>
    public readonly float CoreRadius => Kind is ShapeKind.Sphere or ShapeKind.Capsule ? Radius : 0f;

    /// <summary>Whether the geometry and the trigger flag are the same (bit for bit, so a NaN equals itself).</summary>
    public readonly bool SameAs(in WorldShape other)
    {
        if (Kind != other.Kind || Trigger != other.Trigger) return false;
        var a = MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in this));
        var b = MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in other));
        int used = Kind switch { ShapeKind.Box => 60, ShapeKind.Sphere or ShapeKind.Capsule => 28, _ => 0 };
        return a[..used].SequenceEqual(b[..used]);
    }
}
