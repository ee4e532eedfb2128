using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Device;

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    private static string? s_deviceId;

    public static string DeviceModel { get; } = ReadModel();

    public static string DeviceName => Environment.MachineName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string DeviceType => "Desktop";

    public static int ProcessorCount => Environment.ProcessorCount;

    public static int SystemMemorySizeMb => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// An id that stays the same for this installation: made once at random and kept in the data folder
    /// ("device-id"), so it never exposes a hardware serial.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (s_deviceId is not null) return s_deviceId;
            var file = Path.Combine(Application.PersistentDataPath, "device-id");
            try
            {
                if (File.Exists(file))
                {
                    var stored = File.ReadAllText(file).Trim();
                    if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return s_deviceId = stored;
                }
                var id = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file + ".tmp", id);
                File.Move(file + ".tmp", file, overwrite: true);
                return s_deviceId = id;
            }
            catch (IOException e)
            {
                Log.Warning($"cannot keep the device id in {file}: {e.Message}; using one for this run only");
                return s_deviceId = Guid.NewGuid().ToString("N");
            }
        }
    }

    /// <summary>Forgets the cached id (after the data folder changed).</summary>
    public static void ResetCachedIdentifier() => s_deviceId = null;

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "PC";
    }
}
