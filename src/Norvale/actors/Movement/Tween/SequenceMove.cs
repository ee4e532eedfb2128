/*
 * Builds one tween sequence from moveSteps and plays it on this object's transform. Start launches
 * a routine that waits if asked and then calls StartSequence, which reads the transform at that
 * moment, so movement during the wait shifts the targets. The sequence is kept in _sequence for
 * Running and for OnDestroy.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Tween;
using TweenBase = Engine.Tween.Tween;

namespace Game.Common.Tween;

/// <summary>A scripted chain of move, rotate and scale steps, each relative to the transform as it was at the start.</summary>
public class SequenceMove : Component
{
    [Serializable]
    public class TweenItem
    {
        public Vector3 delta;
        public float duration = 1f;
        public float wait;
        public Ease ease = Ease.Linear;
        public int loopNum;
        public LoopType loopType = LoopType.Restart;
        public bool isAppend = true;
        public ETweenTypes eTweenTypes;
    }

    public float wait;
    public int loopNum;
    public LoopType loopType = LoopType.Restart;
    public List<TweenItem> moveSteps = new();
    private Sequence? _sequence;

    public Sequence? Running => _sequence;

    protected override void Start() => StartRoutine(StartAfterWait());

    private IEnumerator StartAfterWait()
    {
        if (wait > 0) yield return Wait.Seconds(wait);
        StartSequence();
    }

    public void StartSequence()
    {
        var sequence = Tweens.Sequence();
        // Targets are computed from these snapshots, so deltas do not add up: two appended Move
        // steps of +1 on x both end at start + 1, and the second goes nowhere.
        var position = Transform.Position;
        var euler = Transform.LocalEulerAngles;
        var scale = Transform.LocalScale;
        foreach (var item in moveSteps)
        {
            // Move works in world space, rotation and scale in local space; a value other than
            // Move or Rotate scales.
            TweenBase step = item.eTweenTypes switch
            {
                ETweenTypes.Move => Transform.DOMove(position + item.delta, item.duration),
                ETweenTypes.Rotate => Transform.DOLocalRotate(euler + item.delta, item.duration, RotateMode.Fast),
                _ => Transform.DOScale(scale + item.delta, item.duration),
            };
            step.SetDelay(item.wait).SetEase(item.ease).SetLoops(item.loopNum, item.loopType);
            // Append starts after what is already queued, while Join runs alongside the previously
            // appended step.
            if (item.isAppend) sequence.Append(step);
            else sequence.Join(step);
        }
        sequence.SetLoops(loopNum, loopType).SetTarget(Transform);
        sequence.Play();
        _sequence = sequence;
    }

    /// <summary>
    /// Null when destroyed during the wait; false stops the steps without jumping to their end
    /// values.
    /// </summary>
    protected override void OnDestroy() => _sequence?.Kill(false);
}
