using Engine.BehaviourTree;
using Engine.Core;

namespace Game.BTree;

/// <summary>
/// Runs every child on every tick, in order, whatever each answers; the node answers what the last
/// child answered (with no children it keeps its status).
/// </summary>
public sealed class LuaEntry : BTComposite
{
    protected override Status OnExecute(Component agent, Blackboard? blackboard)
    {
        var result = status;
        foreach (var c in outConnections) result = c.Execute(agent, blackboard);
        return result;
    }
}
