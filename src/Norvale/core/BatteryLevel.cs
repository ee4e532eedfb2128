/*
 * Reads the charge from the Android system file as a whole number, and answers 100 on other
 * platforms without touching the file.
 */
using System.Globalization;
using Engine.Device;

namespace Norvale;

/// <summary>The battery charge in percent; the desktop reports a full battery.</summary>
public class BatteryLevel
{
    public static float GetBatteryLevel()
    {
        if (Application.Platform != RuntimePlatform.Android) return 100;
        try
        {
            var text = File.ReadAllText("/sys/class/power_supply/battery/capacity").Trim();
            return int.Parse(text, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            // A failed read or parse is logged and returns 0, which callers cannot tell from an
            // empty battery.
            Engine.Core.Log.Error("Failed to read battery power; " + e.Message);
            return 0;
        }
    }
}
