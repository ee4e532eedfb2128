using Engine.Core;

namespace Engine.Device;

/// <summary>Phone hardware the desktop lacks; calls are accepted and logged.</summary>
public static class Handheld
{
    public static void Vibrate() => Log.Verbose("vibrate (no vibration motor on the desktop)");
}
