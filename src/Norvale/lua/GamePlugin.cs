using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Hub;
using Engine.Lua;

namespace Norvale;

/// <summary>
/// The game's plug-in of the hub: reads its configuration and channel, attaches the Lua manager to the
/// hub's Lua start and stop notifications, answers three game notifications, and boots the facade.
/// </summary>
public class GamePlugin : Plugin
{
    public const string NOTIFY_CHOOSE_LOAD_REWARD_AD_TYPE = "NOTIFY_CHOOSE_LOAD_REWARD_AD_TYPE";
    public const string NOTIFY_SET_DEEP_LINK = "NOTIFY_SET_DEEP_LINK";
    public const string NOTIFY_SEND_LOG_TO_FEISHU = "NOTIFY_SEND_LOG_TO_FEISHU";

    public override string Name => "Game";
    public override int StartOrder => 0;

    public bool IsRunning { get; private set; }

    public override void Init()
    {
        AppConst.PluginConfig = PluginHub.GetConfig<PluginGameConfig>(Name);
        AppConst.Channel = DeviceServices.AppData("channel") ?? "base";
        AppConst.ChannelId = ParseChannelId(DeviceServices.AppData("channelId") ?? "0");
        LanguageManager.Inst.ResetLanguage(AppConst.EditorLanguage);

        PluginHub.Subscribe(LuaPlugin.LuaStartedNotification, OnLuaStarted);
        PluginHub.Subscribe(LuaPlugin.LuaStoppedNotification, OnLuaStopped);
        PluginHub.Subscribe(NOTIFY_CHOOSE_LOAD_REWARD_AD_TYPE, OnChooseRewardAdType);
        PluginHub.Subscribe(NOTIFY_SET_DEEP_LINK, OnSetDeepLink);
        PluginHub.Subscribe(NOTIFY_SEND_LOG_TO_FEISHU, OnSendLogToFeiShu);
        if (Interlocked.Exchange(ref s_reportingLuaErrors, 1) == 0) Engine.Core.Log.MessageLogged += ReportLuaError;
    }

    private static int s_reportingLuaErrors;

    // A Lua error in a release run (not a debug build) goes to the error-log web-hook, as the scripts'
    // own LogError lines do; the hook's throttle keeps a repeating error from flooding it.
    internal static void ReportLuaError(Engine.Core.LogLevel level, string message)
    {
        if (level != Engine.Core.LogLevel.Error || AppConst.DebugMode || !message.StartsWith("Lua ", StringComparison.Ordinal)) return;
        Util.SendMessageToFeiShuByLog(message);
    }

    public override IEnumerator? OnStart() => StartPlugin();

    public IEnumerator StartPlugin()
    {
        AppFacade.Instance.StartUp();
        IsRunning = true;
        yield break;
    }

    public void DisposePlugin(bool isAppQuit) { }

    /// <summary>The channel id is one prefix character then decimal digits; anything else counts as 0.</summary>
    internal static int ParseChannelId(string value)
    {
        if (value.Length < 2) return 0;
        return int.TryParse(value.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : 0;
    }

    private static void OnLuaStarted(NotificationContext context) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.SetLuaState(context.Data as LuaState);

    private static void OnLuaStopped(NotificationContext context) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.SetLuaState(null);

    private static void OnChooseRewardAdType(NotificationContext context)
    {
        var types = PluginHub.RewardedAdTypes;
        context.Data = types is { Count: > 0 } ? types[0] : "";
        context.Confirm?.Invoke(context.Data);
    }

    private static void OnSetDeepLink(NotificationContext context)
    {
        Log.Info(string.Format("SetDeepLink {0}", context.Data));
        AppConst.DeepLink = context.Data as string ?? "";
    }

    private static void OnSendLogToFeiShu(NotificationContext context)
    {
        if (context.Data is string text) Util.SendMessageToFeiShuByLog(text);
    }
}
