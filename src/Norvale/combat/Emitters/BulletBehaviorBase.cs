using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Event;

namespace Game.Bullet;

/// <summary>
/// Moves a template bullet one sphere cast per frame and reports what it meets through its hub:
/// colliders on <c>collisionMask</c> as collisions (the bullet stops at the contact), targets on
/// <c>hitMask</c> as hits, and leaving the ground's bounds as its end.
/// </summary>
public class BulletBehaviorBase : Component
{
    /// <summary>Tag of the object whose collider bounds the map.</summary>
    public const string GroundTag = "Ground";

    protected BulletDataBase m_data = null!;
    protected BulleEventBase m_event = null!;
    protected float m_radiusScale = 1f;
    protected bool m_isLive;
    protected Bounds m_mapBounds;

    // Without a ground there is nothing to leave, so no bullet is ended for its position.
    private bool _hasMapBounds;
    private const float ContactSkin = 1e-3f;
    private Routine? _flight;
    private Action<DamagableObject?, SceneObject, Vector3>? _collisionAdapter;

    protected override void Awake()
    {
        if (SceneObject.FindWithTag(GroundTag)?.GetComponent<Collider>() is { } ground)
        {
            m_mapBounds = ground.Bounds;
            _hasMapBounds = true;
        }
        m_data = GetComponent<BulletDataBase>() ?? throw new InvalidOperationException(
            $"{GetType().Name} on '{SceneObject.Name}' needs a BulletDataBase on the same object");
        m_event = GetComponent<BulleEventBase>() ?? throw new InvalidOperationException(
            $"{GetType().Name} on '{SceneObject.Name}' needs a BulleEventBase on the same object");
        _collisionAdapter = (data, target, normal) => onCollision(data as BulletDataBase, target, normal);
        m_event.OnCollision += _collisionAdapter;
        m_event.OnInit += shoot;
        m_event.OnDestroy += destroy;
        shoot();
    }

    protected override void OnDestroy()
    {
        if (m_event is null) return;
        if (_collisionAdapter != null) m_event.OnCollision -= _collisionAdapter;
        m_event.OnInit -= shoot;
        m_event.OnDestroy -= destroy;
    }

    /// <summary>Makes the bullet live and (re)starts its flight; a flight already running is replaced, so it moves once a frame.</summary>
    protected void shoot()
    {
        InitData();
        if (!SceneObject.ActiveInHierarchy) return;   // a pooled copy starts again on its next start event
        StopRoutine(_flight);
        _flight = StartRoutine(Fly());
    }

    protected void destroy(DamageEventBase hub) => m_isLive = false;

    public virtual void InitData()
    {
        m_isLive = true;
        SceneObject.GetComponentsInChildren<TrailRenderer>(true).FirstOrDefault()?.Clear();
    }

    /// <summary>How far the bullet should move this frame.</summary>
    public virtual Vector3 caculateOffset() => Vector3.Zero;

    public virtual void onCollision(BulletDataBase? data, SceneObject target, Vector3 normal) { }

    // The first step waits for the next frame: a new copy starts flying before it is placed and aimed,
    // and a step taken then would cast (and bounce) from where the copy was made.
    private IEnumerator Fly()
    {
        yield return null;
        while (true)
        {
            if (!m_isLive)
            {
                yield return null;
                yield break;
            }
            FlyStep();
            yield return null;
        }
    }

    private void FlyStep()
    {
        var offset = caculateOffset();
        var scale = Transform.LocalScale;
        m_radiusScale = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var position = Transform.Position;
        var facing = Transform.Forward;
        float length = offset.Length();
        int collide = m_data.collisionMask, hit = m_data.hitMask;
        if (length > 0f && Physics.SphereCast(position, m_data.radius * m_radiusScale, facing, out var contact,
                length, collide | hit))
        {
            var other = contact.SceneObject;
            int bit = 1 << other.Layer;
            if ((collide & bit) != 0)
            {
                m_event.DoCollision(m_data, other, contact.Normal);
                // The sphere's centre just short of the contact, so the next cast does not start touching the collider.
                offset = facing * MathF.Max(0f, contact.Distance - ContactSkin);
            }
            if ((hit & bit) != 0) m_event.DoHit(m_data, other, contact.Normal);
        }
        // A hit hands the bullet back to the pool at once; a pooled copy stays where it was.
        if (!m_isLive || !SceneObject.ActiveInHierarchy) return;
        var p = Transform.Position;
        if (_hasMapBounds && OutsideMap(p)) m_event.DoDestroy();
        Transform.Position = p + offset;
    }

    private bool OutsideMap(Vector3 p)
    {
        var min = m_mapBounds.Min;
        var max = m_mapBounds.Max;
        return p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z;
    }
}
