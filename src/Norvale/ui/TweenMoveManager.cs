using System.Numerics;
using Engine.Core;
using Engine.Lua;
using Engine.Tween;

/// <summary>Tween shortcuts for scripts: moves, jumps, scales and sequences, with ease names as the tween engine spells them.</summary>
public static class TweenMoveManager
{
    /// <summary>The ease of that exact (case-sensitive) name; any other name fails.</summary>
    public static Ease GetEaseType(string name) => Eases.Parse(name);

    public static Tween DoMove(Transform node, Vector3 end, float duration, bool snapping, Ease ease) =>
        node.DOMove(end, duration, snapping).SetEase(ease);

    public static Tween DoMove(Sequence sequence, Transform node, Vector3 end, float duration, bool snapping, Ease ease)
    {
        var tween = DoMove(node, end, duration, snapping, ease);
        sequence.Append(tween);
        return tween;
    }

    /// <summary>Tweens one axis of the world position: "x", "z", and "y" for anything else.</summary>
    public static Tween DoMoveXYZ(Transform node, string? axis, float end, float duration, bool snapping, Ease ease) =>
        MoveAxis(node, axis, end, duration, snapping).SetEase(ease);

    /// <summary>The same appended to a sequence, whose ease becomes <paramref name="ease"/>.</summary>
    public static Tween DoMoveXYZ(Sequence sequence, Transform node, string? axis, float end, float duration, bool snapping, Ease ease)
    {
        var tween = MoveAxis(node, axis, end, duration, snapping);
        sequence.Append(tween);
        sequence.SetEase(ease);
        return tween;
    }

    public static Tween DoJump(Transform node, Vector3 end, float power, int jumps, float duration, bool snapping, Ease ease) =>
        node.DOJump(end, power, jumps, duration, snapping).SetEase(ease);

    public static Tween DoScale(Transform node, Vector3 end, float duration) => node.DOScale(end, duration);

    public static Tween DoScale(Sequence sequence, Transform node, Vector3 end, float duration)
    {
        var tween = node.DOScale(end, duration);
        sequence.Append(tween);
        return tween;
    }

    /// <summary>Inserts the scale tween into the sequence at <paramref name="atTime"/> seconds.</summary>
    public static Tween DoScale(Sequence sequence, float atTime, Transform node, Vector3 end, float duration)
    {
        var tween = node.DOScale(end, duration);
        sequence.Insert(atTime, tween);
        return tween;
    }

    public static Sequence Append(Sequence sequence, Tween tween) => sequence.Append(tween);

    public static Sequence AppendInterval(Sequence sequence, float seconds) => sequence.AppendInterval(seconds);

    /// <summary>Appends a call of the Lua function, skipped when the function has been released by then.</summary>
    public static Sequence AppendCallback(Sequence sequence, LuaFunction? func) => sequence.AppendCallback(() =>
    {
        if (!LuaRef.IsAbsent(func)) func.Call();
    });

    private static Tween MoveAxis(Transform node, string? axis, float end, float duration, bool snapping) => axis switch
    {
        "x" => node.DOMoveX(end, duration, snapping),
        "z" => node.DOMoveZ(end, duration, snapping),
        _ => node.DOMoveY(end, duration, snapping),
    };
}
