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
        mTime += dt;
        OnUpdate(dt);
        if (mDuration > 0 && mTime >= mDuration && mEnabled)
        {
            mEnabled = false;
            OnExit();
        }
        return mEnabled;
    }

    public bool Notify(int _event, object?[] data)
    {
        OnNotify(_event, data);
        return mEnabled;
    }
}
