/*
 * Steers a bullet along its forward axis: InitData copies the bounce budgets from the bullet data,
 * caculateOffset returns each step's displacement, and onCollision either turns the axis or
 * destroys the bullet.
 */
using System.Numerics;
using Engine.Core;

namespace Game.Bullet;

/// <summary>Straight flight at the bullet's speed; bounces off colliders while its bounce budget lasts.</summary>
public class BulletLine : BulletBehaviorBase
{
    protected float m_reflect_times;
    protected float m_reflect_life_time;

    public override void InitData()
    {
        base.InitData();
        m_reflect_times = m_data.reflect_times;
        m_reflect_life_time = m_data.reflect_life_time;
    }

    public override Vector3 caculateOffset()
    {
        float dt = Time.DeltaTime;
        // Counts down from the first step, not the first bounce, whichever reflect method is set.
        if (m_data.isReflect) m_reflect_life_time -= dt;
        return Transform.Forward * (m_data.speed * dt);
    }

    public override void onCollision(BulletDataBase? data, SceneObject target, Vector3 normal)
    {
        if (m_data.isReflect)
        {
            var d = Vector3.Reflect(Transform.Forward, normal);
            // Dropping Y keeps the flight level after a bounce.
            Transform.Forward = new Vector3(d.X, 0f, d.Z);
            if (m_data.reflectMethod == ReflectMethod.ReflectTimes)
            {
                // Starting at 2, two collisions bounce and the third destroys.
                if (m_reflect_times > 0f)
                {
                    m_reflect_times--;
                    return;
                }
            }
            else if (m_reflect_life_time >= 0f) return;
        }
        m_event.DoDestroy();
    }
}
