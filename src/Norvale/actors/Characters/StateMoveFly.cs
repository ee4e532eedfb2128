using System.Numerics;

namespace Game.Character;

/// <summary>Flies a fixed step per update toward a random point of the arena picked on entry.</summary>
public class StateMoveFly : StateMove
{
    private const float StepPerUpdate = 2.1f / 60f;
    protected Vector3 mTargetPosition;

    public StateMoveFly() : base("move") { }

    public Vector3 targetPosition => mTargetPosition;

    public override void OnEnter()
    {
        base.OnEnter();
        if (mSelf != null) mTargetPosition = findRandomPosition(mSelf.Transform.Position);
    }

    public override void OnUpdate(float dt)
    {
        if (mSelf == null) return;
        var to = mTargetPosition - mSelf.Transform.Position;
        if (to == Vector3.Zero) return;
        var step = Vector3.Normalize(to) * StepPerUpdate;
        mSelf.Transform.Position += new Vector3(step.X, 0, step.Z);
    }

    /// <summary>A point with x in [-2.52, 2.52], y 0 and z in [1, 18.2]; the argument is not used.</summary>
    public Vector3 findRandomPosition(Vector3 position) =>
        new(-2.52f + Norvale.GameRandom.Value() * 5.04f, 0, 1f + Norvale.GameRandom.Value() * 17.2f);
}
