using System.Numerics;
using Engine.Core;

namespace Game.Bullet;

/// <summary>An arc from where the flight starts to <c>parabola_targetPos</c> in <c>parabola_timeCost</c> seconds.</summary>
public class BulletParabola : BulletBehaviorBase
{
    protected float m_timeCost;
    protected Vector3 m_originPos;

    public override void InitData()
    {
        base.InitData();
        m_timeCost = m_data.parabola_timeCost;
        m_originPos = Transform.Position;
    }

    public override Vector3 caculateOffset()
    {
        m_timeCost -= Time.DeltaTime;
        if (m_timeCost <= 0f)
        {
            m_event.DoDestroy();
            return Vector3.Zero;
        }
        float t = 1f - m_timeCost / m_data.parabola_timeCost;
        float c = Math.Clamp(t, 0f, 1f);
        var o = m_originPos;
        var p = m_data.parabola_targetPos;
        var wanted = new Vector3(
            o.X + (p.X - o.X) * c,
            4f * m_data.parabola_height * (t - t * t) + o.Y + (p.Y - o.Y) * c,
            o.Z + (p.Z - o.Z) * c);
        var offset = wanted - Transform.Position;
        if (offset.LengthSquared() > 1e-12f) Transform.Forward = offset;
        return offset;
    }

    // A parabola flies through what it meets; only hits and its time end it.
    public override void onCollision(BulletDataBase? data, SceneObject target, Vector3 normal) { }
}
