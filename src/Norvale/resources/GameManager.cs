using Engine.Core;
using Engine.Device;

namespace Norvale;

/// <summary>
/// The manager the scripts call to extract, update and restart; registered last at start-up. Creating it
/// prepares the process: 60 frames per second, no screen sleep, the platform name.
/// </summary>
public partial class GameManager : Manager, IScreenshotShare
{
    internal static int extract_count;
    internal static float extract_finished;
    internal bool m_update_failed;
    internal readonly Dictionary<string, string> m_fileTextCache = new();
    internal bool m_detachDataLoaded;

    protected override void Awake()
    {
        extract_count = 0;
        extract_finished = 0;
        m_update_failed = false;
        ClearDetachState();
        m_fileTextCache.Clear();
        m_detachDataLoaded = false;

        SceneObject.DontDestroyOnLoad(SceneObject);
        Time.NeverSleep = true;
        Time.TargetFrameRate = AppConst.GameFrameRate;
        if (Application.Platform == RuntimePlatform.Android) AppConst.PlatformName = "Android";
    }

    /// <summary>Clears the maps of detachable resource groups; their owner fills them.</summary>
    partial void ClearDetachState();
}
