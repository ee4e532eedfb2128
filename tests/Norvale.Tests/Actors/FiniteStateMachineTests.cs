/*
 * Drives FiniteStateMachine with states that write each callback to a shared log, then compares
 * the log and the state masks. States are bits, so several can be current at once, and a log entry
 * such as "4.OnExit" starts with the state's number. A request passes through two masks of each
 * running state: one refuses incoming states, the other names those that make it leave. Time moves
 * only through Update, which also enters the default state when nothing is running.
 */
using Game.FSM;

namespace Norvale.Tests.Actors;

[Collection(WorldCollection.Name)]
public sealed class FiniteStateMachineTests
{
    /// <summary>
    /// The refuse mask blocks a request while this state runs; the exit mask lists the requests
    /// that end it. A request in neither mask leaves the state running beside the new one.
    /// </summary>
    private sealed class Recording(uint bit, uint refuse, uint exit, List<string> log, float duration = 0) : StateBase(bit, refuse, exit)
    {
        public object?[] LastArgs = [];
        public override void Init(object?[] data) { LastArgs = data; log.Add($"{state}.Init"); }
        /// <summary>
        /// The duration is set on entry, so each new entry starts with the value given to the
        /// constructor.
        /// </summary>
        public override void OnEnter() { mDuration = duration; log.Add($"{state}.OnEnter"); }
        public override void OnEnterAgain() => log.Add($"{state}.OnEnterAgain");
        public override void OnExit() => log.Add($"{state}.OnExit");
    }

    private readonly List<string> _log = new();

    /// <summary>
    /// The default state is only named here: it is not entered until a SetState or the first
    /// Update.
    /// </summary>
    private FiniteStateMachine Machine(params StateBase[] states)
    {
        var fsm = new FiniteStateMachine(owner: "player", StateType.Idle);
        foreach (var s in states) fsm.AddState(s);
        return fsm;
    }

    [Fact]
    public void Re_entering_a_state_that_does_not_exit_itself_gives_new_arguments_and_OnEnterAgain()
    {
        // Full ^ Idle clears Idle's own bit from the exit mask, so a second request for Idle does
        // not end it and leads to OnEnterAgain instead of OnExit and OnEnter.
        var idle = new Recording(StateType.Idle, 0, StateType.Full ^ StateType.Idle, _log);
        var fsm = Machine(idle);
        fsm.SetState(StateType.Idle, [1]);
        fsm.SetState(StateType.Idle, [2]);
        Assert.Equal(["1.Init", "1.OnEnter", "1.Init", "1.OnEnterAgain"], _log);
        Assert.Equal([2], idle.LastArgs);
        Assert.Equal("player", idle.mOwner);
    }

    [Fact]
    public void A_state_that_refuses_everything_blocks_every_transition_including_itself()
    {
        // Idle leaves for anything, which lets Dead in. Dead then refuses by its first mask, so
        // not even its own Init runs again.
        var fsm = Machine(new Recording(StateType.Idle, 0, StateType.Full, _log), new Recording(StateType.Dead, StateType.Full, 0, _log));
        fsm.SetState(StateType.Dead, []);
        _log.Clear();
        fsm.SetState(StateType.Idle, []);
        fsm.SetState(StateType.Dead, []);
        Assert.Empty(_log);
        Assert.True(fsm.IsinState(StateType.Dead));
    }

    [Fact]
    public void Skill_replaces_idle_but_not_hurt_and_last_state_remembers_both()
    {
        var fsm = Machine(
            new Recording(StateType.Idle, 0, StateType.Full ^ StateType.Idle, _log),
            new Recording(StateType.Hurt, 0, StateType.Full ^ (StateType.Skill | StateType.Hurt), _log),
            new Recording(StateType.Skill, 0, 0, _log));
        // One call can enter several states: both bits are set, and both states run.
        fsm.SetState(StateType.Idle | StateType.Hurt, []);
        _log.Clear();
        fsm.SetState(StateType.Skill, []);
        Assert.Equal(["1.OnExit", "4.Init", "4.OnEnter"], _log);
        // lastState keeps the whole mask from before the change, including Hurt, which never left.
        Assert.Equal(StateType.Idle | StateType.Hurt, fsm.lastState);
        Assert.Equal(StateType.Hurt | StateType.Skill, fsm.currentState);
    }

    [Fact]
    public void A_timed_state_leaves_on_the_update_that_passes_its_duration_and_the_default_enters_at_once()
    {
        var fsm = Machine(new Recording(StateType.Idle, 0, StateType.Full, _log), new Recording(StateType.Skill, 0, StateType.Full, _log, duration: 0.5f));
        fsm.SetState(StateType.Skill, []);
        fsm.Update(0.2f);
        fsm.Update(0.2f);
        Assert.True(fsm.IsinState(StateType.Skill));
        // The total goes 0.2, 0.4, 0.6: the third update is the first to pass 0.5, and Idle is
        // entered within that same update.
        fsm.Update(0.2f);
        Assert.Equal(StateType.Idle, fsm.currentState);
        Assert.Equal(["4.Init", "4.OnEnter", "4.OnExit", "1.Init", "1.OnEnter"], _log);
    }

    [Theory]
    [InlineData(1f, 60, 60)]
    [InlineData(0.5f, 60, 30)]
    [InlineData(1f, 50, 50)]      // 1/50 s is a little short in float
    [InlineData(2f, 30, 60)]
    [InlineData(1.5f, 120, 180)]
    [InlineData(10f, 60, 600)]
    [InlineData(0.3f, 100, 30)]
    public void A_timed_state_lasts_its_duration_in_whole_frames_without_drift(float duration, int fps, int frames)
    {
        // With None as the default no other state has to be registered to take over when Skill
        // ends.
        var fsm = new FiniteStateMachine("player", StateType.None);
        fsm.AddState(new Recording(StateType.Skill, 0, StateType.Full, _log, duration));
        fsm.SetState(StateType.Skill, []);
        int updates = 0;
        // The cap turns a state that never ends into a failed count instead of an endless loop.
        while (fsm.IsinState(StateType.Skill) && updates < 10 * frames)
        {
            fsm.Update(1f / fps);
            updates++;
        }
        Assert.Equal(frames, updates);
    }

    [Fact]
    public void Notify_on_an_idle_machine_does_nothing_and_stop_exits_in_order_until_the_next_update()
    {
        // Exit masks of 0 let Idle and Move run side by side, so Stop has two states to end.
        var fsm = Machine(new Recording(StateType.Idle, 0, 0, _log), new Recording(StateType.Move, 0, 0, _log));
        fsm.Notify(1, []);
        Assert.Empty(_log);
        fsm.SetState(StateType.Idle | StateType.Move, []);
        _log.Clear();
        fsm.Stop();
        Assert.Equal(["1.OnExit", "2.OnExit"], _log);
        Assert.Equal(0u, fsm.currentState);
        fsm.Update(0.1f);
        Assert.Equal(StateType.Idle, fsm.currentState);
    }

    [Fact]
    public void States_are_unique_by_exact_value()
    {
        var fsm = Machine(new StateBase(2, 0, 0), new StateBase(1, 0, 0));
        var e = Assert.Throws<InvalidOperationException>(() => fsm.AddState(new StateBase(2, 0, 0)));
        Assert.Equal("StateMachine allready has state 2", e.Message);
        // 3 shares bits with both 1 and 2 and is still accepted, because the whole value is
        // compared and not its bits.
        fsm.AddState(new StateBase(3, 0, 0));
        Assert.True(fsm.IsHasState(3));
    }
}
