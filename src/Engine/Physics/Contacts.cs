/*
 * Works out which colliders touch in this pass, compares that set with the last pass and tells the
 * handlers on both sides. Step fills _current from broad-phase candidates that Touching confirms,
 * then derives a phase for each pair by looking up its key in both dictionaries. The events are
 * collected and sorted first, and only then sent through Deliver, so user code does not run while
 * slots and dictionaries are being walked. The two dictionaries swap roles at each Step and carry
 * the only memory from one pass to the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Physics;

/// <summary>
/// Finds touching collider pairs once per frame and turns changes into enter/stay/exit calls. A pair
/// counts when at least one side has a rigid body or is a character controller; a pair with a trigger
/// on either side gives trigger calls, otherwise collision calls. Colliders of one body never pair.
/// </summary>
internal sealed class Contacts(PhysicsWorld physics)
{
    private readonly struct Pair(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal)
    {
        public readonly Collider A = a, B = b;
        public readonly bool Trigger = trigger;
        public readonly Vector3 Point = point, Normal = normal; // normal points from B toward A
    }

    /// <summary>
    /// Step sorts higher values first, so exits go out before stays and stays before enters;
    /// reordering the members changes that.
    /// </summary>
    private enum Phase : byte { Enter, Stay, Exit }

    private Dictionary<long, Pair> _current = new(), _previous = new();
    private readonly List<(Phase Phase, Pair Pair)> _events = new();
    private readonly List<int> _candidates = new();

    /// <summary>
    /// Gives the same key whichever way round the pair comes: ids 7 and 3 both ways give 3 in the
    /// high half and 7 in the low half. The uint cast keeps a negative id from spreading its sign
    /// bits over the high half.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static bool Dynamic(Collider c) => c.Body is not null || c.HasController;

    public void Step()
    {
        // The pass reads WBounds directly, without the Refresh that the Bounds property does, so
        // the sync has to come first.
        physics.Sync();
        (_previous, _current) = (_current, _previous);
        // After the swap this holds the pairs from two passes ago, which must go before new ones
        // are added.
        _current.Clear();
        for (int id = 0; id < physics.SlotCount; id++)
        {
            var a = physics.Slot(id);
            if (a is null || !Dynamic(a)) continue;
            var b0 = a.WBounds;
            physics.Candidates(b0, _candidates);
            foreach (int other in _candidates)
            {
                var b = physics.Slot(other);
                if (b is null || ReferenceEquals(a, b)) continue;
                // A static collider does not start a search of its own, so a pair with one is kept
                // whatever its slot number.
                if (Dynamic(b) && other < id) continue; // each dynamic pair once
                // The null test matters: two controllers without a body would otherwise compare as
                // equal and be dropped.
                if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                if (!physics.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) continue;
                if (!b0.Intersects(b.WBounds)) continue;
                if (!Touching(a, b, out var point, out var normal)) continue;
                _current[Key(a, b)] = new Pair(a, b, a.IsTrigger || b.IsTrigger, point, normal);
            }
        }

        _events.Clear();
        foreach (var (key, pair) in _current)
            _events.Add((_previous.ContainsKey(key) ? Phase.Stay : Phase.Enter, pair));
        // An exit reuses the pair from the last touching pass, so its point, normal and trigger
        // flag date from then.
        foreach (var (key, pair) in _previous)
            if (!_current.ContainsKey(key)) _events.Add((Phase.Exit, pair));
        // Handlers may move or destroy things; they run after the pass, in a stable order.
        _events.Sort(static (x, y) => x.Phase != y.Phase ? y.Phase.CompareTo(x.Phase) : Key(x.Pair.A, x.Pair.B).CompareTo(Key(y.Pair.A, y.Pair.B)));
        foreach (var (phase, pair) in _events) Deliver(phase, pair);
    }

    private static bool Touching(Collider a, Collider b, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = MathUtil.Up;
        if (a.Kind == ShapeKind.Mesh && b.Kind == ShapeKind.Mesh) return false;
        // A mesh cannot be the query shape, so it becomes the target and the other side asks.
        bool swap = a.Kind == ShapeKind.Mesh;
        var q = swap ? AsQuery(b) : AsQuery(a);
        var target = swap ? a : b;
        if (!Narrow.Overlap(q, target)) return false;
        var centre = q.Center;
        point = target.ClosestPoint(centre);
        normal = Collider.SafeNormalize(centre - point, MathUtil.Up);
        // The normal runs from the target toward the query, which is B after a swap; negating it
        // restores the B toward A rule of Pair.
        if (swap) normal = -normal;
        return true;
    }

    internal static QueryShape AsQuery(Collider c) => c.Kind switch
    {
        ShapeKind.Box => QueryShape.FromBox(c.WBox),
        _ => QueryShape.Capsule(c.WP0, c.WP1, c.WRadius),
    };

    private static void Deliver(Phase phase, in Pair p)
    {
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, phase);
            SendTrigger(p.B, p.A, phase);
        }
        else
        {
            SendCollision(p.A, new Collision(p.B, p.Point, p.Normal), phase);
            SendCollision(p.B, new Collision(p.A, p.Point, -p.Normal), phase);
        }
    }

    // The receiver's own object hears about it, and so does its body's object when that is an ancestor.
    private static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        // A handler called earlier in this delivery may have destroyed the receiver.
        if (!EngineObject.IsAlive(self)) return;
        var obj = self.SceneObject;
        SendTriggerTo(obj, other, phase);
        var body = self.Body;
        if (body is not null && EngineObject.IsAlive(body) && !ReferenceEquals(body.SceneObject, obj)) SendTriggerTo(body.SceneObject, other, phase);
    }

    private static void SendTriggerTo(SceneObject obj, Collider other, Phase phase)
    {
        // An index loop lets a handler change the component list without breaking an enumerator.
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerHandler h || !list[i].IsActiveAndEnabled) continue;
            // Caught per handler, so one that throws is logged and the others still get their
            // call.
            try
            {
                switch (phase)
                {
                    case Phase.Enter: h.OnTriggerEnter(other); break;
                    case Phase.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{list[i].GetType().Name}.OnTrigger{phase} on '{obj.Name}'"); }
        }
    }

    private static void SendCollision(Collider self, in Collision c, Phase phase)
    {
        if (!EngineObject.IsAlive(self)) return;
        var obj = self.SceneObject;
        SendCollisionTo(obj, c, phase);
        var body = self.Body;
        if (body is not null && EngineObject.IsAlive(body) && !ReferenceEquals(body.SceneObject, obj)) SendCollisionTo(body.SceneObject, c, phase);
    }

    private static void SendCollisionTo(SceneObject obj, in Collision c, Phase phase)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ICollisionHandler h || !list[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: h.OnCollisionEnter(c); break;
                    case Phase.Stay: h.OnCollisionStay(c); break;
                    default: h.OnCollisionExit(c); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{list[i].GetType().Name}.OnCollision{phase} on '{obj.Name}'"); }
        }
    }
}
