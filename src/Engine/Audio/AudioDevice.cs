using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output, opened once when the first sound plays. On a machine without a sound device it
/// logs one warning and everything stays silent; sources still keep their state.
/// </summary>
public static unsafe class AudioDevice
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
        QuietAlsa();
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

    // ALSA prints dozens of lines to the terminal while it looks for a card that is not there; our one
    // warning says it all. ALSA's handler is variadic: a callee that ignores the extra arguments is fine.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to quieten.
        }
    }

    /// <summary>True once the device is open and working.</summary>
    public static bool IsReady => s_ready;
}
