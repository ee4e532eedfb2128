using System.Numerics;

namespace Game.Bullet;

/// <summary>The layout from which a group's emission points were authored; not read while the game runs.</summary>
public class EmitShape
{
    public enum LineMethod
    {
        Line = 0,
        Arc = 1,
        Custom = 2,
    }

    public LineMethod shape = LineMethod.Line;
    public int count;
    /// <summary>Degrees.</summary>
    public float starAngle;
    /// <summary>Degrees.</summary>
    public float angle;
    /// <summary>Degrees.</summary>
    public float point_angle_offset;
    public Vector3 startPosition;
    public Vector3 endPosition;
    public float radius;
}
