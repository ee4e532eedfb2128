using Engine.BehaviourTree;
using Engine.Core;

namespace Game.Enemy;

/// <summary>Lets the enemy move on its own for <see cref="seconds"/> seconds, then succeeds.</summary>
public class TaskMove : ActionTask<EnemyBehavior>
{
    public BBParameter<float> seconds = new(0f);

    protected override void OnExecute()
    {
        Log.Info("TaskMove: onStart");
        agent.MoveAuto();
    }

    protected override void OnUpdate()
    {
        if (elapsedTime >= seconds.value) EndAction(true);
    }

    protected override void OnStop() => Log.Info("TaskMove: onStop");
}
