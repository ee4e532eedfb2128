using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// Runs its children in order until one succeeds (success) or all fail (failure); a running child holds
/// it. When <see cref="dynamic"/>, earlier children are tried again every tick and one that succeeds or
/// runs interrupts the running later child. Optional children are stepped over.
/// </summary>
public sealed class Selector : BTComposite
{
    private int _current;

    public bool dynamic { get; set; }

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        for (int i = dynamic ? 0 : _current; i < OutList.Count; i++)
        {
            var s = OutList[i].Execute(agent, blackboard);
            if (s == Status.Running)
            {
                if (dynamic && i < _current) ResetChildren(i + 1);
                _current = i;
                return Status.Running;
            }
            if (s == Status.Success)
            {
                if (dynamic && i < _current) ResetChildren(i + 1);
                _current = 0;
                return Status.Success;
            }
        }
        _current = 0;
        return Status.Failure;
    }

    protected override void OnReset() => _current = 0;
}
