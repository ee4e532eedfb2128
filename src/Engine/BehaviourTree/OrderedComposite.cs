using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// Runs its children in order until one ends the run (<see cref="Ends"/>) or all have been stepped; a
/// running child holds it. When <see cref="dynamic"/>, earlier children are tried again every tick and
/// one that ends the run or runs interrupts the running later child. The base of sequences and selectors.
/// </summary>
public abstract class OrderedComposite : BTComposite
{
    private int _current;

    public bool dynamic { get; set; }

    /// <summary>Whether a child's finished status ends the run, with the status the composite then answers.</summary>
    protected abstract bool Ends(Status child, out Status result);

    /// <summary>The answer when every child was stepped without ending the run.</summary>
    protected abstract Status WhenAllStepped { get; }

    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        for (int i = dynamic ? 0 : _current; i < OutList.Count; i++)
        {
            var s = OutList[i].Execute(agent, blackboard);
            bool running = s == Status.Running;
            if (!running && !Ends(s, out s)) continue;
            if (dynamic && i < _current) ResetChildren(i + 1);
            _current = running ? i : 0;
            return s;
        }
        _current = 0;
        return WhenAllStepped;
    }

    protected override void OnReset() => _current = 0;
}
