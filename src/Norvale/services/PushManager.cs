using System.Collections;
using Engine.Core;

namespace Norvale;

/// <summary>
/// Local notifications scheduled on the device through the native side's notification class. Times are
/// offsets from now (hours and minutes), not times of day.
/// </summary>
public class PushManager : Component
{
    public bool tokenSent;
    /// <summary>The device push token; nothing in this build sets it.</summary>
    public string hexToken = "";
    public static bool alreadyRegistNotifications;

    private static IPlatformBridge Bridge => NativeSide.Bridge;

    protected override void Awake() => NativeSide.Attach();

    /// <summary>Schedules one notification <paramref name="hour"/> hours and <paramref name="minute"/> minutes from now; it never repeats.</summary>
    public void NotificationMessage(string message, int hour, int minute, bool isRepeatDay)
    {
        Util.Log(string.Format("notification message!! {0} hour:{1} min:{2}", message, hour, minute));
        AndroidNotificationMessage(message, hour, minute, false);
    }

    /// <summary>Asks the notification class for one alarm after minute × 60000 + hour × 3600000 milliseconds.</summary>
    public void AndroidNotificationMessage(string message, int hour, int minute, bool isRepeatDay)
    {
        long delay = minute * 60000L + hour * 3600000L;
        // The native side takes a 32-bit count; a wrapped value would fire at a wrong time, so it is refused.
        if (delay is > int.MaxValue or < int.MinValue)
            throw new ArgumentOutOfRangeException(nameof(hour), $"a delay of {hour} h {minute} min does not fit in 32-bit milliseconds (about 596 hours at most)");
        Bridge.CallNotification("SetAlarmOneToNotification", message ?? "", (int)delay);
    }

    public void CancelAllLocalNotifications() => Bridge.CallNotification("ClearAllAlarm");

    /// <summary>A routine: after 3 seconds, removes every notification already shown.</summary>
    public IEnumerator ClearAllNoti()
    {
        yield return Wait.Seconds(3f);
        Bridge.CallNotification("CleanAllExistNotification");
    }

    public void RegisterForNotifications()
    {
        if (!alreadyRegistNotifications) alreadyRegistNotifications = true;
    }

    public string GetDeviceToken() => hexToken;

    public void CleanNotification() { }

    public void ResetAppBadgeIcon() { }

    public void IOSNotificationMessage(string message, DateTime newDate, bool isRepeatDay) { }
}
