/*
 * Runs a set of states side by side for one owner and keeps a bit mask of the active ones.
 * SetState asks the enabled states for permission, ends those the target forces out, then enters
 * the targeted ones. Update and Notify walk a snapshot of the enabled states, drop the bit of any
 * that has ended and request the default state once the mask is empty. States must be added before
 * SetState can do anything.
 */
namespace Game.FSM;

/// <summary>
/// A state machine in which several states can be active at once, each owning one bit of the active mask.
/// Every pass walks the states in the order they were added.
/// </summary>
public class FiniteStateMachine : IStateMachine
{
    private static readonly object?[] NoArgs = [];

    protected readonly List<StateBase> mStatePool = new();
    protected readonly List<StateBase> mRunningState = new();
    protected uint mDefaultState;
    protected uint mCurrentState;
    protected object? mOwner;
    protected uint mLastState;

    /// <summary>
    /// The default state is only remembered here; OnReset or the first Update requests it.
    /// </summary>
    public FiniteStateMachine(object? owner, uint defaultState)
    {
        mOwner = owner;
        mDefaultState = defaultState;
    }

    public uint lastState => mLastState;

    /// <summary>The OR of the bits of the active states.</summary>
    public uint currentState => mCurrentState;

    public void AddState(StateBase state)
    {
        if (IsHasState(state.state)) throw new InvalidOperationException("StateMachine allready has state " + state.state);
        state.SetMachine(this);
        state.SetOwner(mOwner);
        mStatePool.Add(state);
    }

    public bool IsHasState(uint state)
    {
        foreach (var s in mStatePool)
            if (s.state == state) return true;
        return false;
    }

    public bool IsinState(uint state) => (state & mCurrentState) != 0;

    /// <summary>
    /// One refusal from an enabled state blocks the whole request, even when the target combines
    /// several bits.
    /// </summary>
    public bool IsEnableEnter(uint targetState, object?[] data)
    {
        foreach (var s in mStatePool)
            if (s.enabled && !s.IsEnableEnter(targetState, data)) return false;
        return true;
    }

    public void SetState(uint targetState, object?[] data)
    {
        data ??= NoArgs;
        if (targetState == 0 || mStatePool.Count == 0 || !IsEnableEnter(targetState, data)) return;
        // Recorded only after the request is accepted, so a refused one leaves it unchanged.
        mLastState = mCurrentState;
        // Exits run before entries, so a targeted state that is also forced out starts afresh
        // instead of getting OnEnterAgain.
        foreach (var s in mStatePool)
        {
            if (!s.enabled || !s.IsNeedExit(targetState, data)) continue;
            mCurrentState = s.StateExit(mCurrentState);
            s.enabled = false;
        }
        foreach (var s in mStatePool)
        {
            if ((targetState & s.state) == 0) continue;
            mCurrentState = s.StateEnter(mCurrentState);
            // Init precedes enabling because the setter runs OnEnter, which may read these
            // arguments.
            s.Init(data);
            s.enabled = true;
            // OnEnter may already have ended the state, so its bit is taken back.
            if (!s.enabled) mCurrentState = s.StateExit(mCurrentState);
        }
    }

    public void OnReset(object?[] data)
    {
        if (mDefaultState != 0) SetState(mDefaultState, data);
    }

    public void Stop()
    {
        foreach (var s in mStatePool)
            if (s.enabled) s.enabled = false;
        mCurrentState = 0;
    }

    public void Clear()
    {
        foreach (var s in mStatePool)
        {
            s.SetOwner(null);
            s.SetMachine(null);
        }
        mStatePool.Clear();
        mCurrentState = 0;
    }

    public void Notify(int _event, object?[] data)
    {
        if (mCurrentState == 0) return;
        Snapshot();
        foreach (var s in mRunningState)
            if (!s.Notify(_event, data)) mCurrentState = s.StateExit(mCurrentState);
        if (mCurrentState == 0 && mDefaultState != 0) SetState(mDefaultState, NoArgs);
    }

    public void Update(float dt)
    {
        Snapshot();
        // With mask 6, state 2 ending leaves 4; the default is requested only at 0.
        foreach (var s in mRunningState)
            if (!s.Update(dt)) mCurrentState = s.StateExit(mCurrentState);
        if (mCurrentState == 0 && mDefaultState != 0) SetState(mDefaultState, NoArgs);
    }

    // The active states as they were at the start of a pass; the list is reused, never reallocated.
    private void Snapshot()
    {
        // A state entered by a hook during the pass waits for the next one.
        mRunningState.Clear();
        foreach (var s in mStatePool)
            if (s.enabled) mRunningState.Add(s);
    }
}
