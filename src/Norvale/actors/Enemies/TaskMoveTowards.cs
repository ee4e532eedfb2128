using System.Numerics;
using Engine.BehaviourTree;
using Engine.Core;
using Engine.Navigation;

namespace Game.Ememy;

/// <summary>
/// Walks the agent straight along <see cref="startAngle"/> on the navigation mesh; at the mesh's edge it
/// succeeds, or, with <see cref="isBounce"/>, turns off the edge and walks on.
/// </summary>
public class TaskMoveTowards : ActionTask<NavMeshAgent>
{
    public BBParameter<float> speed = new(4f);
    /// <summary>Walking direction in degrees from +x towards +z.</summary>
    public BBParameter<float> startAngle = new(0f);
    public bool isBounce;
    /// <summary>Unit walking direction.</summary>
    public Vector3 mVelocity;
    /// <summary>The last ray hit on the navigation mesh.</summary>
    public NavMeshHit hit;

    public override string info => "Towards " + startAngle.ToString();

    protected override void OnExecute()
    {
        agent.Speed = speed.value;
        float a = startAngle.value * 0.017453292f;
        mVelocity = Vector3.Normalize(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
    }

    protected override void OnUpdate()
    {
        var nav = agent;
        float step = Time.DeltaTime * speed.value;
        var position = nav.Transform.Position;
        var target = position + mVelocity * step;
        if (NavMesh.Raycast(position, target, out hit, nav.AreaMask))
        {
            if (!isBounce)
            {
                EndAction(true);
                return;
            }
            mVelocity = Vector3.Reflect(mVelocity, hit.Normal);
        }
        nav.Velocity = speed.value * mVelocity;
    }
}
