/*
 * Fixes the strings under which managers are stored in and fetched from ManagerRegistry, whose
 * dictionary compares them exactly, case included.
 */
namespace Norvale;

/// <summary>The keys of the manager registry.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Avatar = "AvatarManager";
    public const string Game = "GameManager";
    /// <summary>
    /// The value is TimeManager, not TimerManager, so a lookup by literal text needs that spelling.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Payment = "PaymentManager";
    public const string DataEye = "DataEye";
    public const string Push = "PushManager";
    public const string Sprite = "SpriteManager";
    public const string SDK = "SDKManager";
}
