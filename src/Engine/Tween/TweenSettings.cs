namespace Engine.Tween;

/// <summary>Chained settings and callbacks; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }

    /// <summary>Sets the ease by its exact name ("OutQuad"); throws for an unknown name.</summary>
    public static T SetEase<T>(this T t, string easeName) where T : Tween { t.Ease = Eases.Parse(easeName); return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.ApplyDelay(seconds); return t; }

    /// <summary>Loops <paramref name="loops"/> times (-1: for ever) in the given way.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.ApplyLoops(loops, type); return t; }

    /// <summary>True: unscaled (real) time, unaffected by the time scale and pauses of game time.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.IsUnscaled = unscaledTime; return t; }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.AutoKill = autoKill; return t; }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }

    public static Tweener<V> SetRelative<V>(this Tweener<V> t, bool relative = true) where V : struct { t.MakeRelative(relative); return t; }

    /// <summary>Rounds every applied value to whole numbers.</summary>
    public static Tweener<V> SetSnapping<V>(this Tweener<V> t, bool snapping = true) where V : struct { t.MakeSnapping(snapping); return t; }

    /// <summary>Plays from the given value to the value the target has when the tween starts.</summary>
    public static Tweener<V> From<V>(this Tweener<V> t) where V : struct { t.MakeFrom(); return t; }

    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.StartCallback += callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.UpdateCallback += callback; return t; }
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.StepCompleteCallback += callback; return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.CompleteCallback += callback; return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.KillCallback += callback; return t; }
}
