using System.Collections;
using System.Numerics;
using Engine.Core;

namespace Game.Bullet;

/// <summary>
/// Fires groups of emission points: each group after its delay, each node after its own on top, calling
/// back with the node's world position, world direction and the group index.
/// </summary>
public class Emits : Component
{
    public EmitGroup[] groups = [];

    /// <summary>Cancels the run in progress and starts a new one.</summary>
    public void Execute(Action<Vector3, Vector3, int>? shootCallback)
    {
        StopAllRoutines();
        StartRoutine(Run(shootCallback));
    }

    private IEnumerator Run(Action<Vector3, Vector3, int>? shootCallback)
    {
        var all = groups;
        for (int i = 0; i < all.Length; i++) StartRoutine(GroupTask(all[i], i, shootCallback));
        yield return null;
    }

    private IEnumerator GroupTask(EmitGroup group, int index, Action<Vector3, Vector3, int>? shootCallback)
    {
        if (group.delay > 0f) yield return Wait.Seconds(group.delay);
        foreach (var node in group.nodes) StartRoutine(NodeTask(node, index, shootCallback));
    }

    private IEnumerator NodeTask(EmitNode node, int index, Action<Vector3, Vector3, int>? shootCallback)
    {
        if (node.delay > 0f) yield return Wait.Seconds(node.delay);
        shootCallback?.Invoke(Transform.TransformPoint(node.position), Transform.TransformDirection(node.forward), index);
    }
}
