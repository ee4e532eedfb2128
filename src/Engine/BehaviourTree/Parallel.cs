using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// Ticks all its children each tick; ends as its <see cref="policy"/> says and then interrupts the
/// children still running. Finished children are not run again in the same run unless <see cref="dynamic"/>.
/// </summary>
public sealed class Parallel : BTComposite
{
    private Status[] _finished = [];

    public ParallelPolicy policy { get; set; }
    public bool dynamic { get; set; }

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        if (_finished.Length != OutList.Count) _finished = Fill(OutList.Count);
        bool running = false;
        for (int i = 0; i < OutList.Count; i++)
        {
            if (!dynamic && _finished[i] != Status.Resting) continue;
            var s = OutList[i].Execute(agent, blackboard);
            if (s == Status.Error) s = Status.Failure;
            if (s == Status.Running) { running = true; continue; }
            if (s == Status.Optional) { _finished[i] = s; continue; }
            _finished[i] = s;
            bool ends = policy switch
            {
                ParallelPolicy.FirstFailure => s == Status.Failure,
                ParallelPolicy.FirstSuccess => s == Status.Success,
                _ => true,
            };
            if (ends) return Finish(s);
        }
        if (running) return Status.Running;
        return Finish(policy == ParallelPolicy.FirstSuccess ? Status.Failure : Status.Success);
    }

    private Status Finish(Status result)
    {
        ResetChildren();
        Array.Fill(_finished, Status.Resting);
        return result;
    }

    protected override void OnReset() => Array.Fill(_finished, Status.Resting);

    private static Status[] Fill(int n)
    {
        var a = new Status[n];
        Array.Fill(a, Status.Resting);
        return a;
    }
}
