using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Game.Controller;

namespace Game.Character;

/// <summary>Walks the owner's navigation agent to a random point of the arena while the player is in play.</summary>
public class StateMoveNav : StateMove
{
    protected NavMeshAgent? mAgent;

    public StateMoveNav() : base("move") { }

    public override void SetOwner(object? owner)
    {
        base.SetOwner(owner);
        mAgent = mSelf?.GetComponent<NavMeshAgent>();
    }

    public override void OnEnter()
    {
        base.OnEnter();
        if (mAgent == null || !mAgent.IsOnNavMesh) return;
        mAgent.Resume();
        if (mAgent.IsActiveAndEnabled && ControllerBase.GetController<PlayerController>() != null)
            mAgent.SetDestination(findRandomPosition(mAgent.Transform.Position));
    }

    public override void OnExit()
    {
        if (mAgent != null && mAgent.IsOnNavMesh) mAgent.Stop();
    }

    public override void OnUpdate(float dt)
    {
        if (mAgent != null) Log.Info("hasPath:" + mAgent.HasPath + " destination:" + mAgent.Destination);
    }

    /// <summary>A point with x in [-2.52, 2.52], y 0 and z in [1, 18.2]; the argument is not used.</summary>
    public Vector3 findRandomPosition(Vector3 position) =>
        new(-2.52f + Norvale.GameRandom.Value() * 5.04f, 0, 1f + Norvale.GameRandom.Value() * 17.2f);
}
