namespace Game.FSM;

/// <summary>
/// One state of a <see cref="FiniteStateMachine"/>: a bit, a mask of targets it refuses while active and a
/// mask of targets that force it out. On its own it does nothing; subclasses override the hooks.
/// </summary>
public class StateBase
{
    public const uint FULL = 0xFFFFFFFF;

    public uint state;
    public uint mStateComp;
    public uint mUnableEnterFlag;
    public uint mNeedExitFlag;
    public IStateMachine? mMachine;
    public object? mOwner;
    /// <summary>Seconds after a fresh entry at which the state leaves by itself; 0 or less: never.</summary>
    public float mDuration;
    public float mTime;
    protected bool mEnabled;

    // mTime summed in double: frame times such as 1/60 s are not exact in float, and adding them up in float
    // lets the error grow with every frame. mTimeSeen is mTime as the last step left it, so that a state that
    // sets mTime itself (a reaction restarting its timer) starts the exact sum over from its value.
    private double mTimeExact;
    private float mTimeSeen;

    public StateBase(uint state, uint unableEnterFlag, uint needExitFlag)
    {
        this.state = state;
        mUnableEnterFlag = unableEnterFlag;
        mNeedExitFlag = needExitFlag;
        mStateComp = state ^ FULL;
    }

    public bool enabled
    {
        get => mEnabled;
        set
        {
            if (value)
            {
                if (mEnabled)
                {
                    OnEnterAgain();
                    return;
                }
                mTime = 0;
                mTimeExact = 0;
                mTimeSeen = 0;
                mEnabled = true;
                OnEnter();
            }
            else if (mEnabled)
            {
                mEnabled = false;
                OnExit();
            }
        }
    }

    public void SetMachine(IStateMachine? machine) => mMachine = machine;

    public uint StateEnter(uint mask) => mask | state;

    public uint StateExit(uint mask) => mask & mStateComp;

    public virtual void SetOwner(object? owner) => mOwner = owner;
    public virtual void Init(object?[] data) { }
    public virtual bool IsEnableEnter(uint targetState, object?[] data) => (targetState & mUnableEnterFlag) == 0;
    public virtual bool IsNeedExit(uint targetState, object?[] data) => (targetState & mNeedExitFlag) != 0;
    public virtual void OnEnter() { }
    public virtual void OnEnterAgain() { }
    public virtual void OnExit() { }
    public virtual void OnUpdate(float dt) { }
    public virtual void OnNotify(int _event, object?[] data) { }

    /// <summary>Advances the state's clock, runs its step and its time limit; whether it is still enabled.</summary>
    public bool Update(float dt)
    {
        double time = (mTime == mTimeSeen ? mTimeExact : mTime) + dt;
        mTimeExact = time;
        mTime = mTimeSeen = (float)time;
        OnUpdate(dt);
        if (mDuration > 0 && TimeIsUp(mTime == mTimeSeen ? mTimeExact : mTime, mDuration) && mEnabled)
        {
            mEnabled = false;
            OnExit();
        }
        return mEnabled;
    }

    /// <summary>
    /// Whether <paramref name="time"/> has reached <paramref name="duration"/>. Every frame time reaches the
    /// state as a float, off by up to one part in 2^24 (1/50 s lies below its true value), so the sum of whole
    /// seconds' worth of frames can fall short of the second by a few parts in 10^8; a limit reached to within
    /// one part in a million counts as reached, which keeps a 1 s state to 60 frames at 60 fps and 50 at 50 fps.
    /// </summary>
    internal static bool TimeIsUp(double time, float duration) => time >= duration * (1 - 1e-6);

    public bool Notify(int _event, object?[] data)
    {
        OnNotify(_event, data);
        return mEnabled;
    }
}
