namespace Norvale;

/// <summary>
/// The mobile side of the device services: named calls on the platform's current activity and on its
/// notification class. Answers never come back as return values (except the integer of
/// <see cref="CallActivityInt"/>): the native side sends them later as named messages with one string to
/// the manager host object, through <see cref="NativeSide.SendMessage"/>.
/// </summary>
/// <remarks>
/// <para>The calls and their answers (every answer carries one string):</para>
/// <list type="bullet">
/// <item>activity "IsWXInstalled"() → integer, non-zero when installed</item>
/// <item>activity "OpenWXLogin"() → wx_login_message; "OpenWXPay"(order) → wx_pay_message</item>
/// <item>activity "WXShareUrl"(url, title, desc, thumbnail path, timeline) and "WXSharePicture"(path, width, height, timeline) → wx_share_message</item>
/// <item>activity "TakeCamera" and "TakePhoto"(folder, file name) → avatar_message(full path of the saved picture, in that folder)</item>
/// <item>activity "GetImei"() → get_imei(device id)</item>
/// <item>notification class "SetAlarmOneToNotification"(text, delay in ms), "ClearAllAlarm"(), "CleanAllExistNotification"() → no answer</item>
/// <item>store and login SDKs → appstore_message, googlestore_message, googlestore_message_failed, OnGameCenterLogin…, OnFirebaseLogin…</item>
/// </list>
/// An implementation on a phone obtains the player class, reads its current activity, makes the call and
/// disposes both platform references whether the call succeeds or throws; a platform exception is thrown
/// on to the caller after that.
/// </remarks>
public interface IPlatformBridge
{
    /// <summary>
    /// True where a native side answers the activity calls (a phone, or the desktop's stand-in); false
    /// where there is none at all, so that requests only store their handlers.
    /// </summary>
    bool HasNativeSide { get; }

    /// <summary>Calls a method of the current activity that has no result.</summary>
    void CallActivity(string method, params object?[] args);

    /// <summary>Calls a method of the current activity that returns an integer.</summary>
    int CallActivityInt(string method, params object?[] args);

    /// <summary>Calls a static method of the notification class.</summary>
    void CallNotification(string method, params object?[] args);

    /// <summary>
    /// Null where a store serves in-app purchases. Elsewhere the reason, which every purchase request hears
    /// through the store's own answer messages, so that a script waiting for an answer gets a clear refusal
    /// instead of silence, and never a success.
    /// </summary>
    string? NoStoreReason => null;
}
