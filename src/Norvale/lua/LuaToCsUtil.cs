using Engine.Core;
using Engine.UI;

namespace Norvale;

/// <summary>The scripts' entry points into the combat code: bullets, bullet constants and character deaths.</summary>
public class LuaToCsUtil
{
    /// <summary>
    /// Raised with (character, dead) for every death or revival the scripts report. Live bullets listen here
    /// (subscribing and unsubscribing are atomic, as for every field-like event).
    /// </summary>
    public static event Action<Transform?, bool>? CheckTargetDie;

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
    public static void CheckCharacterDie(Transform? node, bool isDie) => CheckTargetDie?.Invoke(node, isDie);

    /// <summary>Unsubscribes <paramref name="callback"/>, for instance a bullet's <c>CheckTargetDie</c>; unknown callbacks are ignored.</summary>
    public static void RemoveCheckEvent(Action<Transform?, bool> callback) => CheckTargetDie -= callback;

    public static void SetImageToTiled(Image image, bool isToTiled) => image.Type = isToTiled ? ImageType.Tiled : ImageType.Simple;
}
