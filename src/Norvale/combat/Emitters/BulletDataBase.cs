using System.Numerics;
using Engine.Content;
using Game.Damage;

namespace Game.Bullet;

/// <summary>
/// A self-moving bullet's damage values and flight settings. It gives its object the movement behaviour
/// that <see cref="pathMethod"/> names.
/// </summary>
public class BulletDataBase : DamagableObject
{
    /// <summary>Effect shown where the bullet ends, or none.</summary>
    public ObjectTemplate? destroyEffect;
    /// <summary>Layers the bullet collides with (walls, obstacles).</summary>
    public int collisionMask;
    /// <summary>World units per second of a line flight.</summary>
    public float speed;
    /// <summary>Sphere-cast radius before scaling.</summary>
    public float radius = 0.5f;
    public PathMethod pathMethod = PathMethod.Line;
    public float parabola_height = 1f;
    /// <summary>Carried for authoring; the movement does not read it.</summary>
    public float parabola_length;
    /// <summary>Flight time of a parabola in seconds.</summary>
    public float parabola_timeCost = 1f;
    public Vector3 parabola_targetPos;
    /// <summary>A line bullet bounces off colliders.</summary>
    public bool isReflect;
    public ReflectMethod reflectMethod = ReflectMethod.LifeTime;
    /// <summary>Seconds during which bounces are allowed.</summary>
    public float reflect_life_time;
    /// <summary>Number of bounces allowed.</summary>
    public float reflect_times;

    public bool IsPierce => false;

    protected override void Awake()
    {
        base.Awake();
        if (pathMethod == PathMethod.Parabola) AddComponent<BulletParabola>();
        else AddComponent<BulletLine>();
    }
}
