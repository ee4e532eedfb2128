using Engine.Animation;
using Game.FSM;

namespace Game.Character;

/// <summary>The base of the character states: knows its owner as a character and that character's animator.</summary>
public class CharacterStateBase : StateBase
{
    protected Animator? mAnimator;
    protected CharacterBehavior? mSelf;

    public CharacterStateBase(uint state, uint unableEnterFlag, uint needExitFlag)
        : base(state, unableEnterFlag, needExitFlag) { }

    public override void SetOwner(object? owner)
    {
        mOwner = owner;
        mSelf = owner as CharacterBehavior;
        mAnimator = mSelf?.GetComponent<Animator>();
    }
}
