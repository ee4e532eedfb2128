namespace Game.Character;

/// <summary>The player's move: starts with "move_start" and tells the animator when the move ends.</summary>
public class PlayerMove : StateMove
{
    public PlayerMove(string moveAnimName = "move") : base(moveAnimName) { }

    // A new joystick direction re-sets the state, which only runs this.
    public override void Init(object?[] data)
    {
        base.Init(data);
        if (mAnimator == null) return;
        mAnimator.speed = 1f;
        mAnimator.SetBool("move_end", false);
    }

    public override void OnEnter()
    {
        if (mAnimator == null) return;
        mAnimator.CrossFadeInFixedTime("move_start", 0f);
        mAnimator.fireEvents = true;
    }

    public override void OnExit() => mAnimator?.SetBool("move_end", true);
}
