/*
 * Resolves each curve's path to a Transform once, at construction, so sampling needs no lookup by
 * path. Sample turns a playback time into clip time through LocalTime, evaluates each curve and
 * passes the values to Apply, which blends them into the target. CollectEvents works separately on
 * unwrapped times and only gathers events; sending them is left to the caller. Objects added below
 * the root afterwards need a new binding to be found.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Animation;

/// <summary>A clip's curves resolved to the objects below one root; samples poses and finds the events of a time window.</summary>
internal sealed class ClipBinding
{
    private const double EventEpsilon = 1e-5;

    /// <summary>
    /// Runs parallel to the curves: entry i holds what curve i writes to.
    /// </summary>
    private struct Target
    {
        public Transform? Transform;
        public ColorAccess? Color;
        /// <summary>
        /// Passed by reference to the curve's Evaluate, so its value carries over from one sample
        /// to the next.
        /// </summary>
        public int Hint;
    }

    private readonly Target[] _targets;
    private readonly AnimationCurve[] _curves;
    private readonly AnimationEvent[] _events;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        Clip = clip;
        _curves = clip.CurveArray;
        _events = clip.EventArray;
        _targets = new Target[_curves.Length];
        for (int i = 0; i < _targets.Length; i++)
        {
            var curve = _curves[i];
            // An empty path means the root itself. A path that finds nothing leaves a null
            // Transform, and Sample skips that curve.
            var t = curve.Path.Length == 0 ? root : root.Find(curve.Path);
            _targets[i].Transform = t;
            if (t is not null && curve.Property == CurveProperty.Color) _targets[i].Color = ColorAccess.Find(t.SceneObject);
        }
    }

    public AnimationClip Clip { get; }

    /// <summary>Clip-local time of a playback time: wrapped for looping clips, held at the end otherwise.</summary>
    public float LocalTime(double time)
    {
        float len = Clip.Length;
        if (len <= 0f) return 0f;
        if (Clip.Loop)
        {
            // The remainder takes the sign of the time, so negative results are shifted up: with
            // length 2, 5 gives 1 and -0.5 gives 1.5.
            double r = time % len;
            return (float)(r < 0 ? r + len : r);
        }
        return (float)System.Math.Clamp(time, 0, len);
    }

    /// <summary>Applies the pose at <paramref name="time"/>, blended over what is there by <paramref name="weight"/> (0..1).</summary>
    public void Sample(double time, float weight)
    {
        if (weight <= 0f) return;
        float t = LocalTime(time);
        Span<float> v = stackalloc float[4];
        var curves = _curves;
        for (int i = 0; i < _targets.Length; i++)
        {
            // Must be a ref: Target is a struct, and a copy would lose the updated Hint.
            ref var target = ref _targets[i];
            var tr = target.Transform;
            if (tr is null || tr.IsDestroyed) continue;
            var curve = curves[i];
            curve.Evaluate(t, v, ref target.Hint);
            Apply(curve, tr, ref target, v, weight);
        }
    }

    /// <summary>
    /// A negative channel means the curve drives the whole value; otherwise v[0] drives that one
    /// component.
    /// </summary>
    private static void Apply(AnimationCurve curve, Transform tr, ref Target target, Span<float> v, float w)
    {
        int ch = curve.Channel;
        switch (curve.Property)
        {
            case CurveProperty.LocalPosition:
                tr.LocalPosition = Mix(tr.LocalPosition, v, ch, w);
                break;
            case CurveProperty.LocalScale:
                tr.LocalScale = Mix(tr.LocalScale, v, ch, w);
                break;
            case CurveProperty.LocalEulerAngles:
            {
                Quaternion q;
                if (ch < 0) q = MathUtil.FromEulerDegrees(new Vector3(v[0], v[1], v[2]));
                else
                {
                    var e = tr.LocalEulerAngles;
                    // The other two angles come from the current rotation, so curves for separate
                    // axes build on each other in curve order.
                    if (ch == 0) e.X = v[0]; else if (ch == 1) e.Y = v[0]; else e.Z = v[0];
                    q = MathUtil.FromEulerDegrees(e);
                }
                tr.LocalRotation = w >= 1f ? q : Quaternion.Slerp(tr.LocalRotation, q, w);
                break;
            }
            case CurveProperty.LocalRotation:
            {
                // Slerp expects unit quaternions, so the evaluated components are normalised
                // first.
                var q = Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
                tr.LocalRotation = w >= 1f ? q : Quaternion.Slerp(tr.LocalRotation, q, w);
                break;
            }
            case CurveProperty.Color:
            {
                var c = target.Color;
                if (c is null || !c.Alive) return;
                var cur = c.Color;
                Color to = ch switch
                {
                    < 0 => new Color(v[0], v[1], v[2], v[3]),
                    0 => cur with { R = v[0] },
                    1 => cur with { G = v[0] },
                    2 => cur with { B = v[0] },
                    _ => cur with { A = v[0] },
                };
                c.Color = w >= 1f ? to : Color.Lerp(cur, to, w);
                break;
            }
            case CurveProperty.Active:
                // A flag cannot be blended, so a pose below half weight leaves it untouched.
                if (w >= 0.5f) tr.SceneObject.SetActive(v[0] >= 0.5f);
                break;
        }
    }

    /// <summary>
    /// Unanimated components keep their current value: channel 1 with v[0] = 4 and weight 0.5 turns
    /// (1, 2, 3) into (1, 3, 3).
    /// </summary>
    private static Vector3 Mix(Vector3 current, Span<float> v, int ch, float w)
    {
        Vector3 to = current;
        if (ch < 0) to = new Vector3(v[0], v[1], v[2]);
        else if (ch == 0) to.X = v[0];
        else if (ch == 1) to.Y = v[0];
        else to.Z = v[0];
        return w >= 1f ? to : Vector3.Lerp(current, to, w);
    }

    /// <summary>Adds the events passed when playback moves from <paramref name="from"/> to <paramref name="to"/> seconds (unwrapped).</summary>
    public void CollectEvents(double from, double to, bool includeStart, List<AnimationEvent> into)
    {
        var events = _events;
        // Backward playback collects nothing.
        if (events.Length == 0 || to < from) return;
        double len = Clip.Length;
        if (!Clip.Loop || len <= 0)
        {
            foreach (var e in events)
                if (Passed(e.Time, from, to, includeStart)) into.Add(e);
            return;
        }
        // Each pass touched by the window is tested. With length 2, a window from 1.5 to 2.5
        // covers passes 0 and 1, so an event at 0.25 is tried at 0.25 and 2.25, and only the
        // second is added.
        long first = (long)System.Math.Floor(from / len), last = (long)System.Math.Floor((to + EventEpsilon) / len);
        for (long k = first; k <= last; k++)
        {
            double offset = k * len;
            foreach (var e in events)
                if (Passed(offset + e.Time, from, to, includeStart)) into.Add(e);
        }
    }

    /// <summary>
    /// The window excludes its start and includes its end, both shifted by the same epsilon, so
    /// adjoining windows don't both take an event on their shared edge. With includeStart, an event
    /// exactly at the start counts too.
    /// </summary>
    private static bool Passed(double at, double from, double to, bool includeStart) =>
        at <= to + EventEpsilon && (includeStart ? at >= from - EventEpsilon : at > from + EventEpsilon);
}
