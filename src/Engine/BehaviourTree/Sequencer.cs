using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// Runs its children in order until one fails (failure) or all succeed (success); a running child
/// holds it. When <see cref="dynamic"/>, earlier children are re-checked every tick and a failure
/// among them interrupts the running later child. Optional children are stepped over.
/// </summary>
public sealed class Sequencer : BTComposite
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
            if (s is Status.Failure or Status.Error)
            {
                if (dynamic && i < _current) ResetChildren(i + 1);
                _current = 0;
                return s;
            }
        }
        _current = 0;
        return Status.Success;
    }

    protected override void OnReset() => _current = 0;
}
