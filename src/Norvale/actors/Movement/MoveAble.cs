using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Tween;

namespace Game.Common;

/// <summary>A short push (a blendable tween) that never takes its object off the navigation mesh.</summary>
public class MoveAble : Component
{
    private NavMeshHit mHit;
    private Vector3 mLastPos;
    private NavMeshAgent? mAgent;
    private bool mIsMoving;
    private bool mFinished;
    // Every push ends the same way: one handler per mover, not one per push (characters are pushed on every hit).
    private Action? mOnPushed;

    public bool IsMoving => mIsMoving;

    protected override void Start()
    {
        mLastPos = Transform.Position;
        mAgent = GetComponent<NavMeshAgent>();
    }

    /// <summary>Stops any running push where it is and pushes by <paramref name="byValue"/> over <paramref name="duration"/> seconds.</summary>
    public void Move(Vector3 byValue, float duration)
    {
        Tweens.Kill(Transform, complete: false);
        // The object may have walked since the last push (a character controller, an agent): the mesh check
        // runs from where it stands now, or it would snap back across whatever lay between.
        mLastPos = Transform.Position;
        mIsMoving = true;
        mFinished = false;
        // The push's last step lands after this frame's check; the check of the next frame still sees it.
        Transform.DOBlendableMoveBy(byValue, duration).SetEase(Ease.InCubic).SetAutoKill(true).OnComplete(mOnPushed ??= () => mFinished = true);
    }

    protected override void LateUpdate()
    {
        if (!mIsMoving) return;
        int mask = mAgent != null ? mAgent.AreaMask : NavMesh.AllAreas;
        if (NavMesh.Raycast(mLastPos, Transform.Position, out mHit, mask)) Transform.Position = mLastPos;
        else mLastPos = Transform.Position;
        if (mFinished) mIsMoving = mFinished = false;
    }
}
