/*
 * Init stores the direction and speed factor; each update scales the factor by the character's own
 * speeds and passes both to its DoMove and DoRotate.
 */
using System.Numerics;

namespace Game.Character;

/// <summary>Moving and turning along a direction; arguments: direction (vector3) and speed factor (float).</summary>
public class StateMove : CharacterStateBase
{
    protected Vector3 mDirection;
    protected float mSpeed;
    protected string mMoveAnimName;

    public StateMove(string moveAnimName = "move")
        : base(StateType.Move, StateType.None, StateType.Full ^ StateType.Move) => mMoveAnimName = moveAnimName;

    public Vector3 direction => mDirection;
    public float speed => mSpeed;

    public override void Init(object?[] data)
    {
        // Extra arguments are ignored, but the unboxing below needs an exact Vector3 and float: an
        // int speed throws.
        if (data.Length < 2) throw new ArgumentException("StateMove need 2 params, direction and speed!");
        mDirection = (Vector3)data[0]!;
        mSpeed = (float)data[1]!;
    }

    public override void OnEnter()
    {
        if (mAnimator == null) return;
        mAnimator.CrossFadeInFixedTime(mMoveAnimName, 0.2f);
        mAnimator.fireEvents = true;
    }

    public override void OnUpdate(float dt)
    {
        if (mSelf?.data is not { } data) return;
        // The factor scales walking and turning alike: 0.5 with a moveSpeed of 4 moves at 2.
        mSelf.DoMove(mDirection, mSpeed * data.moveSpeed, dt);
        mSelf.DoRotate(mDirection, mSpeed * data.turnSpeed);
    }
}
