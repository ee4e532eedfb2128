using System.Collections;
using System.Numerics;
using Engine.Core;

namespace Game.Bullet;

/// <summary>
/// Fires groups of emission points: each group after its delay, each node after its own on top, calling
/// back with the node's world position, world direction and the group index.
/// </summary>
public class Emits : Component
{
    public EmitGroup[] groups = [];

    // A shooter fires every few seconds for the whole battle, so the steps of a run are rewindable tasks the
    // emitter keeps, each running again on its own routine: the run, a task per group, a task per node of a
    // group. They run exactly as the steps of a fresh run would.
    private RunStep? _run;
    // Above 0 while a step of this emitter runs. A callback that executes the emitter again gets steps of its
    // own: the ones on the stack are never rewound under it.
    private int _running;
    // Counts the runs started: a step of a run that another has replaced starts nothing more, even while it is
    // still on the stack (a callback that executed the emitter again).
    private int _runs;

    // Weak, and one for all runs: the emitter does not keep a finished run's callback alive, and noting it
    // makes nothing.
    private readonly WeakReference<Action<Vector3, Vector3, int>?> _lastCallback = new(null);

    /// <summary>The callback of the last run started, while something else still holds it; else null.</summary>
    public Action<Vector3, Vector3, int>? ShootCallback => _lastCallback.TryGetTarget(out var c) ? c : null;

    /// <summary>The number of runs started.</summary>
    public int Runs => _runs;

    /// <summary>Cancels the run in progress and starts a new one.</summary>
    public void Execute(Action<Vector3, Vector3, int>? shootCallback)
    {
        StopAllRoutines();
        _runs++;
        _lastCallback.SetTarget(shootCallback);
        if (_run is null || _running > 0) _run = new RunStep(this);
        _run.Rewind(groups, shootCallback);
        _run.Launch();
    }

    /// <summary>One step of a run as a rewindable iterator, with the routine it last ran on.</summary>
    private abstract class Step(Emits emitter) : IEnumerator
    {
        protected const int Begin = 0, Resumed = 1, Over = 2;
        protected readonly Emits Emitter = emitter;
        protected int State = Over;
        // The run this step belongs to now; see Replaced.
        private int _run;
        private Routine? _routine;
        // A routine stopped by a new run stays listed by the scheduler until its next pass and cannot run
        // again before that: the step then runs on the one it had before.
        private Routine? _spare;
        // The wait of the last delay: a wait only says how long, so one serves every run with that delay.
        private Wait? _wait;
        private float _waitFor;

        public object? Current { get; protected set; }

        public void Reset()
        {
            State = Begin;
            Current = null;
            _run = Emitter._runs;
        }

        /// <summary>A newer run has replaced the one this step belongs to.</summary>
        protected bool Replaced => _run != Emitter._runs;

        /// <summary>Runs the rewound step on the emitter, on one of its earlier routines when one is free again.</summary>
        public void Launch()
        {
            if (_routine is not null && Emitter.RestartRoutine(_routine)) return;
            if (_spare is not null && Emitter.RestartRoutine(_spare))
            {
                (_routine, _spare) = (_spare, _routine);
                return;
            }
            _spare = _routine;
            _routine = Emitter.StartRoutine(this);
        }

        public bool MoveNext()
        {
            int state = State;
            // Over first, so a step that raises ends as a raising iterator ends.
            State = Over;
            Current = null;
            if (state == Over) return false;
            Emitter._running++;
            try { return Run(state == Resumed); }
            finally { Emitter._running--; }
        }

        /// <summary>The step's work from its start, or after its wait; true when it waits (Current says for what).</summary>
        protected abstract bool Run(bool resumed);

        protected bool WaitFor(float seconds)
        {
            if (_wait is null || _waitFor != seconds)
            {
                _wait = Wait.Seconds(seconds);
                _waitFor = seconds;
            }
            Current = _wait;
            State = Resumed;
            return true;
        }
    }

    /// <summary>Starts every group, then lets a frame pass.</summary>
    private sealed class RunStep(Emits emitter) : Step(emitter)
    {
        private EmitGroup[] _all = [];
        private Action<Vector3, Vector3, int>? _callback;
        private GroupStep[] _groups = [];

        public void Rewind(EmitGroup[] all, Action<Vector3, Vector3, int>? callback)
        {
            (_all, _callback) = (all, callback);
            Reset();
        }

        protected override bool Run(bool resumed)
        {
            if (resumed) return false;
            var all = _all;
            if (_groups.Length < all.Length) Array.Resize(ref _groups, all.Length);
            var callback = _callback;
            // Done with it: a finished step keeps no callback (and what the callback holds) alive.
            _callback = null;
            for (int i = 0; i < all.Length; i++)
            {
                var step = _groups[i] ??= new GroupStep(Emitter);
                step.Rewind(all[i], i, callback);
                step.Launch();
                if (Replaced) return false;
            }
            Current = null;                                 // a frame
            State = Resumed;
            return true;
        }
    }

    /// <summary>After the group's delay, starts every node of the group.</summary>
    private sealed class GroupStep(Emits emitter) : Step(emitter)
    {
        private EmitGroup _group = null!;
        private int _index;
        private Action<Vector3, Vector3, int>? _callback;
        private NodeStep[] _nodes = [];

        public void Rewind(EmitGroup group, int index, Action<Vector3, Vector3, int>? callback)
        {
            (_group, _index, _callback) = (group, index, callback);
            Reset();
        }

        protected override bool Run(bool resumed)
        {
            if (!resumed && _group.delay > 0f) return WaitFor(_group.delay);
            var nodes = _group.nodes;
            var callback = _callback;
            _callback = null;
            if (_nodes.Length < nodes.Length) Array.Resize(ref _nodes, nodes.Length);
            for (int i = 0; i < nodes.Length; i++)
            {
                var step = _nodes[i] ??= new NodeStep(Emitter);
                step.Rewind(nodes[i], _index, callback);
                step.Launch();
                if (Replaced) return false;
            }
            return false;
        }
    }

    /// <summary>After the node's delay, calls back with its world position and direction.</summary>
    private sealed class NodeStep(Emits emitter) : Step(emitter)
    {
        private EmitNode _node = null!;
        private int _index;
        private Action<Vector3, Vector3, int>? _callback;

        public void Rewind(EmitNode node, int index, Action<Vector3, Vector3, int>? callback)
        {
            (_node, _index, _callback) = (node, index, callback);
            Reset();
        }

        protected override bool Run(bool resumed)
        {
            if (!resumed && _node.delay > 0f) return WaitFor(_node.delay);
            var t = Emitter.Transform;
            var callback = _callback;
            _callback = null;
            callback?.Invoke(t.TransformPoint(_node.position), t.TransformDirection(_node.forward), _index);
            return false;
        }
    }
}
