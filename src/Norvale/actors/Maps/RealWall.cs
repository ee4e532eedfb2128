using System.Numerics;
using Engine.Rendering;

namespace Game.Map;

/// <summary>The look and box of a wall piece, read by the map scripts.</summary>
public class RealWall : DataOnlyPiece
{
    public Sprite[] Side = [];
    public Sprite[] Top = [];
    public Sprite? Shadow;
    public float TopX;
    public Vector3 Offset;
    public Vector3 BoxExtraSize;
    public Vector3 BoxOffset;
}
