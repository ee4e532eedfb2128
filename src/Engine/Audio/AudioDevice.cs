using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output, opened once when the first sound plays. On a machine without a sound device it
/// logs one warning and everything stays silent; sources still keep their state.
/// </summary>
public static class AudioDevice
{
    private static bool s_tried;
    private static bool s_ready;

    /// <summary>Set before the first sound to keep the device closed (tests, servers); sources then stay silent.</summary>
    public static bool Disabled { get; set; }

    /// <summary>Opens the device if that has not been tried yet; true when sound can be heard.</summary>
    public static bool Ensure()
    {
        if (s_tried) return s_ready;
        s_tried = true;
        if (Disabled) return false;
        try
        {
            Raylib.InitAudioDevice();
            s_ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_ready = false;
        }
        if (!s_ready) Log.Warning("no sound device could be opened; sounds will be silent");
        return s_ready;
    }

    /// <summary>True once the device is open and working.</summary>
    public static bool IsReady => s_ready;
}
