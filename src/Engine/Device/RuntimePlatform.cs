namespace Engine.Device;

/// <summary>Where the program runs; the desktop build reports <see cref="LinuxPlayer"/> (or its OS's player).</summary>
public enum RuntimePlatform
{
    OSXEditor = 0, OSXPlayer = 1, WindowsPlayer = 2, WindowsEditor = 7, IPhonePlayer = 8, Android = 11,
    LinuxPlayer = 13, LinuxEditor = 16,
}
