/*
 * Builds tweens that drive a transform's position, rotation or scale. Each builder wraps a
 * transform property in a getter and a setter closure, hands them to the Tweens factory with the
 * end value and duration, and then calls SetTarget with the transform. That target is what the
 * control methods at the bottom look tweens up by, and what lets a tween notice that its transform
 * was destroyed. The single-axis moves share one private helper that rewrites one component of the
 * current position.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Tween;

/// <summary>Tween shortcuts on a transform; every tween made here has the transform as its target.</summary>
public static class TransformTweens
{
    // ---- position ------------------------------------------------------------------------------

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).WritesPosition(t, local: false).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// Here `end` is a world X coordinate, not an offset. Y and Z are read afresh at each write, so
    /// this can run beside DOMoveY and DOMoveZ.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Axis(t, 0, end, duration, snapping, local: false);

    public static Tweener<float> DOMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Axis(t, 1, end, duration, snapping, local: false);

    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        Axis(t, 2, end, duration, snapping, local: false);

    /// <summary>
    /// `end` is in the parent's space, so a moving parent carries the whole path along with it.
    /// </summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).WritesPosition(t, local: true).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// Same helper as DOMoveX, but `local: true` makes it read and write LocalPosition.
    /// </summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Axis(t, 0, end, duration, snapping, local: true);

    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Axis(t, 1, end, duration, snapping, local: true);

    public static Tweener<float> DOLocalMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        Axis(t, 2, end, duration, snapping, local: true);

    /// <summary>Moves the world position by <paramref name="by"/>, adding only its own change each frame so that several such moves (and other code) combine.</summary>
    public static Tweener<Vector3> DOBlendableMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false)
    {
        // `by` is passed where a destination normally goes. MakeBlendable makes it count as a
        // change; without that call the tween would head for the world point `by`.
        var tw = Tweens.To(() => t.Position, v => t.Position = v, by, duration).SetTarget(t).SetSnapping(snapping);
        tw.MakeBlendable();
        return tw;
    }

    /// <summary>
    /// The parent-space version of DOBlendableMoveBy. Two of these running together with (1, 0, 0)
    /// and (0, 2, 0) shift the local position by (1, 2, 0) in total.
    /// </summary>
    public static Tweener<Vector3> DOBlendableLocalMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false)
    {
        var tw = Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, by, duration).SetTarget(t).SetSnapping(snapping);
        tw.MakeBlendable();
        return tw;
    }

    /// <summary>Jumps to <paramref name="end"/> in <paramref name="jumps"/> hops of height <paramref name="power"/>.</summary>
    public static Tween DOJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false) =>
        Tweens.Jump(() => t.Position, v => t.Position = v, end, power, jumps, duration, snapping).SetTarget(t);

    /// <summary>
    /// `end` is a local position, so the landing point follows the parent if it moves during the
    /// jump.
    /// </summary>
    public static Tween DOLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false) =>
        Tweens.Jump(() => t.LocalPosition, v => t.LocalPosition = v, end, power, jumps, duration, snapping).SetTarget(t);

    // ---- rotation ------------------------------------------------------------------------------

    /// <summary>Rotates the world rotation to the Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.Rotation, q => t.Rotation = q, MathUtil.FromEulerDegrees(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.EulerAngles, e => t.EulerAngles = e, endEuler, duration).SetTarget(t);

    /// <summary>
    /// Fast tweens a quaternion and FastBeyond360 a Vector3 of angles, hence the common return type
    /// Tween. With FastBeyond360, a linear turn from Y 0 to 720 writes 180 at a quarter of the time
    /// and 360 at half; Fast would see equal orientations at both ends and not turn.
    /// </summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, MathUtil.FromEulerDegrees(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, endEuler, duration).SetTarget(t);

    /// <summary>
    /// Skips the Euler conversion and goes the shortest way, so it can't make a full turn.
    /// </summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);

    // ---- scale ---------------------------------------------------------------------------------

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2), whatever proportions the transform started with.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => DOScale(t, new Vector3(end), duration);

    // ---- shakes --------------------------------------------------------------------------------

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> moves per second of up to <paramref name="strength"/>
    /// per axis, each direction at most <paramref name="randomness"/> degrees (0..180) off the reverse of the last,
    /// shrinking to nothing when <paramref name="fadeOut"/>. The object is back at its start position at the end.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut).SetTarget(t);

    /// <summary>
    /// Uses the same strength on all three axes. A call that gives only the duration binds here,
    /// because the Vector3 overload has no default strength.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DOShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Punches the local position along <paramref name="punch"/> and springs back to the start.</summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens.Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, snapping).SetTarget(t);

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Kills every tween on this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>
    /// Passes the transform as the lookup key, and returns the count that Tweens reports.
    /// </summary>
    public static int DOComplete(this Transform t) => Tweens.Complete(t);

    public static int DOPause(this Transform t) => Tweens.Pause(t);

    public static int DOPlay(this Transform t) => Tweens.Play(t);

    /// <summary>
    /// Backs the six single-axis moves. `axis` is 0 for X and 1 for Y; any other value means Z, in
    /// both Get and With.
    /// </summary>
    private static Tweener<float> Axis(Transform t, int axis, float end, float duration, bool snapping, bool local)
    {
        // World or local is settled once, when the closures are built, so getter and setter must
        // branch the same way or the tween would start from one space and write to the other.
        Func<float> get = local ? () => Get(t.LocalPosition, axis) : () => Get(t.Position, axis);
        // Reads the whole vector again at each write and replaces one component: at (1, 2, 3),
        // axis 1 and value 5 write (1, 5, 3). Capturing the vector up front would undo what other
        // tweens did to the other axes.
        Action<float> set = local
            ? v => t.LocalPosition = With(t.LocalPosition, axis, v)
            : v => t.Position = With(t.Position, axis, v);
        return Tweens.To(get, set, end, duration).SetTarget(t).SetSnapping(snapping);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Vector3 is a struct, so this changes only the parameter's copy; the caller has to assign the
    /// result back to the transform.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
