using System.Collections;
using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Game.Controller;

/// <summary>
/// Shows one-shot effects taken from the object pool: places and turns them, and returns them to the pool
/// after a collect time or when their node asks for it.
/// </summary>
public class EffectController : ControllerBase
{
    /// <summary>Where effects go when no parent is given; the controller's own object when unset.</summary>
    public SceneObject? effectPanel;
    public ObjectTemplate? CommonEffectDead;
    public readonly List<SceneObject> mWatchList = new();

    // Which showing of an effect a collect task belongs to, so that a task started for an earlier showing
    // never returns the effect while it is shown again.
    private readonly Dictionary<SceneObject, int> _showings = new();
    private int _nextShowing;

    public SceneObject? ShowEffect(ObjectTemplate? effect, Transform? parent, Vector3? worldPos, Vector3? worldForward, float collectTime)
    {
        if (effect is null) return null;
        SceneObject? instance;
        try
        {
            instance = ObjectPool.GetInstance().CreateWithPrefab(effect);
        }
        catch (ContentException)
        {
            return null;
        }
        return ShowEffectInstance(instance, parent, worldPos, worldForward, collectTime);
    }

    public SceneObject? ShowEffect(ObjectTemplate? effect, Vector3? worldPos, Vector3? worldForward, float collectTime) =>
        ShowEffect(effect, DefaultParent, worldPos, worldForward, collectTime);

    /// <summary>As the template form, for a pooled name; a name with no idle copy and no template gives null.</summary>
    public SceneObject? ShowEffect(string name, Transform? parent, Vector3? worldPos, Vector3? worldForward, float collectTime)
    {
        SceneObject? instance;
        try
        {
            instance = ObjectPool.GetInstance().GetObj(name);
        }
        catch (ContentException)
        {
            return null;
        }
        return ShowEffectInstance(instance, parent, worldPos, worldForward, collectTime);
    }

    public SceneObject? ShowEffect(string name, Vector3? worldPos, Vector3? worldForward, float collectTime) =>
        ShowEffect(name, DefaultParent, worldPos, worldForward, collectTime);

    /// <summary>
    /// Watches <paramref name="effect"/> and places it under <paramref name="parent"/>: at
    /// <paramref name="worldPos"/> (else the parent's origin), unit scale, facing <paramref name="worldForward"/>
    /// (else the parent's rotation). A <paramref name="collectTime"/> above 0 returns it to the pool that many
    /// seconds later unless it was returned before.
    /// </summary>
    public SceneObject ShowEffectInstance(SceneObject effect, Transform? parent, Vector3? worldPos, Vector3? worldForward, float collectTime)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (!mWatchList.Contains(effect)) mWatchList.Add(effect);
        int showing = ++_nextShowing;
        _showings[effect] = showing;

        var t = effect.Transform;
        if (t.Parent != parent)
        {
            t.SetParent(null, true);
            t.SetParent(parent, true);
        }
        if (worldPos is { } pos) t.Position = pos;
        else t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        if (worldForward is { } forward && forward.LengthSquared() > 0) t.Forward = forward;

        if (collectTime > 0) StartRoutine(CollectLater(effect, showing, collectTime));
        return effect;
    }

    public SceneObject ShowEffectInstance(SceneObject effect, Vector3? worldPos, Vector3? worldForward, float collectTime) =>
        ShowEffectInstance(effect, DefaultParent, worldPos, worldForward, collectTime);

    /// <summary>Stops watching <paramref name="obj"/> and returns it to the pool (once: an idle copy is not filed again).</summary>
    public void DestroyEffectNode(SceneObject obj)
    {
        if (obj == null) return;
        bool watched = mWatchList.Remove(obj);
        _showings.Remove(obj);
        if (!watched && !obj.ActiveSelf) return;
        ObjectPool.GetInstance().RecycleObj(obj);
    }

    private Transform DefaultParent => effectPanel != null ? effectPanel.Transform : Transform;

    private IEnumerator CollectLater(SceneObject effect, int showing, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (!_showings.TryGetValue(effect, out var current) || current != showing) yield break;
        _showings.Remove(effect);
        mWatchList.Remove(effect);
        if (effect != null) ObjectPool.GetInstance().RecycleObj(effect);
    }
}
