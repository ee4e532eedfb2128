using System.Numerics;
using Engine.BehaviourTree;
using Engine.Core;
using Engine.Navigation;

namespace Norvale.Tests.Enemies;

/// <summary>Ticks one task once per frame, as a tree's action node would, until it finishes.</summary>
public sealed class TaskRunner : Component
{
    public ActionTask? Task;
    public Component? Agent;
    public Status Last = Status.Resting;
    public int Ticks;
    /// <summary>The navigation agent's velocity right after the last tick.</summary>
    public Vector3 VelocityAfter;

    protected override void Update()
    {
        if (Task == null || Agent == null || Last is Status.Success or Status.Failure) return;
        Last = Task.ExecuteAction(Agent, null);
        Ticks++;
        if (Agent is NavMeshAgent nav) VelocityAfter = nav.Velocity;
    }

    public static TaskRunner Run(ActionTask task, Component agent)
    {
        var runner = new SceneObject("runner").AddComponent<TaskRunner>();
        runner.Task = task;
        runner.Agent = agent;
        return runner;
    }
}
