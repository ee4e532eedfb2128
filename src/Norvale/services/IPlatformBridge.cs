namespace Norvale;

/// <summary>
/// The mobile side of the device services: named calls on the platform's current activity and on its
/// notification class. Answers never come back as return values (except the integer of
/// <see cref="CallActivityInt"/>): the native side sends them later as named messages with one string to
/// the manager host object, through <see cref="NativeSide.SendMessage"/>.
/// </summary>
/// <remarks>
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
}
