using System.Numerics;
using Engine.Rendering;

namespace Game.Map;

/// <summary>The look and box of a water piece, read by the map scripts.</summary>
public class RealWater : DataOnlyPiece
{
    public Sprite[] Top = [];
    public Vector3 Offset;
    public Vector3 BoxExtraSize;
    public Vector3 BoxOffset;
}
