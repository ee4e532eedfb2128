namespace Engine.Navigation;

/// <summary>An axis-aligned rectangle of the x–z plane.</summary>
public readonly record struct Bounds2(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}
