using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Device;

namespace Norvale;

/// <summary>
/// The native side as a desktop has it: no WeChat, no store, no camera, no local notifications. WeChat
/// requests are answered with <see cref="NotAvailable"/> through their answer messages, purchases with
/// <see cref="NoStoreReason"/> (see <see cref="PaymentManager"/>), the device id is
/// the installation's id, and everything else does nothing. Each missing service is logged once.
/// </summary>
public sealed class DesktopPlatformBridge : IPlatformBridge
{
    /// <summary>The scene object the native side sends its answers to (the manager host).</summary>
    public const string HostObject = "GameManager";

    private readonly HashSet<string> _reported = new();

    public bool HasNativeSide => true;

    /// <summary>Why the desktop cannot serve WeChat or store requests.</summary>
    public const string NotAvailableReason = "not available on this platform";

    /// <summary>The answer text of a request the desktop cannot serve: {"ok":false,"error":"not available on this platform"}.</summary>
    public static string NotAvailable { get; } = new JsonObject { ["ok"] = false, ["error"] = NotAvailableReason }.ToJsonString();

    public string? NoStoreReason => NotAvailableReason;

    public void CallActivity(string method, params object?[] args)
    {
        switch (method)
        {
            case "OpenWXLogin": Answer("WeChat", "wx_login_message"); break;
            case "OpenWXPay": Answer("WeChat", "wx_pay_message"); break;
            case "WXShareUrl":
            case "WXSharePicture": Answer("WeChat", "wx_share_message"); break;
            case "TakeCamera":
            case "TakePhoto": ReportOnce("the camera and the photo gallery", "picture requests get no answer"); break;
            case "GetImei": NativeSide.SendMessage(HostObject, "get_imei", SystemInfo.DeviceUniqueIdentifier); break;
            default: throw new NotSupportedException($"the desktop has no activity method '{method}'");
        }
    }

    public int CallActivityInt(string method, params object?[] args)
    {
        if (method != "IsWXInstalled") throw new NotSupportedException($"the desktop has no activity method '{method}' with a result");
        ReportOnce("WeChat", "it counts as not installed");
        return 0;
    }

    public void CallNotification(string method, params object?[] args)
    {
        if (method is not ("SetAlarmOneToNotification" or "ClearAllAlarm" or "CleanAllExistNotification"))
            throw new NotSupportedException($"the desktop's notification class has no method '{method}'");
        ReportOnce("local notifications", "alarms are not scheduled");
    }

    private void Answer(string service, string message)
    {
        ReportOnce(service, "its requests are answered \"not available\"");
        NativeSide.SendMessage(HostObject, message, NotAvailable);
    }

    private void ReportOnce(string service, string consequence)
    {
        if (_reported.Add(service)) Log.Info($"{service}: not available on the desktop; {consequence}");
    }
}
