using Engine.Core;
using Engine.UI;

namespace Norvale;

/// <summary>The scripts' entry points into the combat code: bullets, bullet constants and character deaths.</summary>
public class LuaToCsUtil
{
    /// <summary>
    /// Raised with (character, dead) for every death or revival the scripts report. Live bullets listen here:
    /// a bullet's own handler (<c>bullet.CheckTargetDie</c>) added or removed joins or leaves the bullets' list
    /// below, any other handler the event's own. Subscribing and unsubscribing are atomic.
    /// </summary>
    public static event Action<Transform?, bool>? CheckTargetDie
    {
        add
        {
            if (value is null) return;
            if (BulletOf(value) is { } bullet) AddDeathListener(bullet);
            else lock (s_deathListeners) s_otherListeners += value;
        }
        remove
        {
            if (value is null) return;
            if (BulletOf(value) is { } bullet) RemoveDeathListener(bullet);
            else lock (s_deathListeners) s_otherListeners -= value;
        }
    }

    private static Action<Transform?, bool>? s_otherListeners;

    // A bullet's own handler (what `bullet.CheckTargetDie` gives) stands for the bullet in the list below.
    private static DamageBaseCs? BulletOf(Action<Transform?, bool> handler) =>
        handler.Target is DamageBaseCs bullet && handler.Method == bullet.CheckTargetDie.Method ? bullet : null;

    // Live bullets follow deaths through this list, not a delegate: a thousand bullets in flight would make every
    // subscription and removal copy a multicast delegate's whole invocation list (time and garbage in proportion to the
    // bullets alive, for each bullet fired). Each bullet knows its index, so joining and leaving cost O(1); they are
    // safe from any thread.
    private static readonly List<DamageBaseCs> s_deathListeners = new();

    /// <summary>Makes (or reuses) the object's bullet, hands it the record and lets it follow character deaths.</summary>
    public static DamageBaseCs CreateCsBullet(LuaToCsBulletData data, SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sceneObject);
        var bullet = sceneObject.GetComponent<BulletObj>() ?? sceneObject.AddComponent<BulletObj>();
        bullet.Enabled = true;
        bullet.SetData(data);
        bullet.SubscribeCharacterDie();
        return bullet;
    }

    public static void SetBulletInitStatic(float spreadRadiusSpr, float pierceDamageRate, float spreadDamageRate)
    {
        GameDefine.SpreadRadiusSpr = spreadRadiusSpr;
        GameDefine.PierceDamageRate = pierceDamageRate;
        GameDefine.SpreadDamageRate = spreadDamageRate;
    }

    /// <summary>Tells every live bullet, and every other listener, that a character died or came back.</summary>
    public static void CheckCharacterDie(Transform? node, bool isDie)
    {
        // A bullet's own handler only records the death; none leaves or joins the list from inside it.
        lock (s_deathListeners)
        {
            var listeners = s_deathListeners;
            for (int i = 0; i < listeners.Count; i++) listeners[i].RecordDeath(node, isDie);
        }
        Volatile.Read(ref s_otherListeners)?.Invoke(node, isDie);
    }

    /// <summary>Unsubscribes <paramref name="callback"/>, for instance a bullet's <c>CheckTargetDie</c>; unknown callbacks are ignored.</summary>
    public static void RemoveCheckEvent(Action<Transform?, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTargetDie -= callback;
    }

    /// <summary>Lets <paramref name="bullet"/> follow deaths; a bullet already following is left as it is.</summary>
    internal static void AddDeathListener(DamageBaseCs bullet)
    {
        lock (s_deathListeners)
        {
            if (bullet.DeathListenerIndex >= 0) return;
            bullet.DeathListenerIndex = s_deathListeners.Count;
            s_deathListeners.Add(bullet);
        }
    }

    /// <summary>Stops <paramref name="bullet"/> following deaths: the last one takes its place.</summary>
    internal static void RemoveDeathListener(DamageBaseCs bullet)
    {
        lock (s_deathListeners)
        {
            int i = bullet.DeathListenerIndex;
            if (i < 0) return;
            int last = s_deathListeners.Count - 1;
            var moved = s_deathListeners[last];
            s_deathListeners[i] = moved;
            moved.DeathListenerIndex = i;
            s_deathListeners.RemoveAt(last);
            bullet.DeathListenerIndex = -1;
        }
    }

    public static void SetImageToTiled(Image image, bool isToTiled) => image.Type = isToTiled ? ImageType.Tiled : ImageType.Simple;
}
