/*
 * Holds shared settings in two kinds. The constants are copied into calling code when it is
 * compiled, so changing one means rebuilding its users. The static fields are filled once, when
 * the type is initialised, and stay open to change by any caller without locking. The properties
 * at the end compute their result on read, and Access_info also caches it.
 */
using System.Text.Json.Nodes;
using Engine.Device;

namespace Norvale;

/// <summary>
/// Compile-time constants and process-wide settings. The scripts read and write most of them; the server
/// addresses start as placeholders from the deployment settings and are replaced by the scripts.
/// </summary>
public class AppConst
{
    public const bool luaDebugMode = true;
    public const bool LuaBundleMode = true;
    public const bool AtlasMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    /// <summary>
    /// The folder prefixes ending in a slash can be joined directly to a name, as in "prefabs/" +
    /// name.
    /// </summary>
    public const string PrefabPath = "prefabs/";
    public const string TexturePath = "textures/";
    public const string ScenePath = "scenes/";
    public const string OtherResourcePath = "otherresource/";
    public const string TexPrefabPath = "textureprefab/";
    public const string AudioPrefabPath = "audioprefab/";
    /// <summary>
    /// Has no trailing slash, unlike the folder prefixes above, so a caller must add the separator.
    /// </summary>
    public const string SoundPath = "otherresource/sound";
    public const string AppName = "Norvale";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Norvale_";
    /// <summary>The extension of packed bundles, shared by the packaging tools and the scripts.</summary>
    public const string ExtName = ".bundle";
    public const string MainFileName = "main.txt";
    public const string BinFileName = "files.index";
    public const string AssetDir = "StreamingAssets";
    public const string AssetDir_win = "StreamingAssets_win";
    public const string AssetDir_andorid = "StreamingAssets_android";
    public const string AssetDir_ios = "StreamingAssets_ios";

    public static bool DebugMode = true;
    public static bool Serverlog = false;
    public static bool UpdateMode = true;
    public static bool EditorUpdate = false;
    public static bool LuaByteMode = true;
    public static bool EditorNotUseBundle = false;
    public static SystemLanguage EditorLanguage = default;
    public static string ChannelConfig = "";
    public static JsonObject? ChannelConfigJSON = null;
    public static string UserId = "";
    public static float ConnectTimeOut = 5.0f;
    /// <summary>
    /// The port and server addresses are copied from the deployment settings at initialisation; a
    /// later change there does not reach these fields.
    /// </summary>
    public static int SocketPort = DeploymentSettings.Current.SocketPort;
    public static string SocketAddress = DeploymentSettings.Current.SocketAddress;
    public static string AccountServer = DeploymentSettings.Current.AccountServer;
    public static string AvatarServer = DeploymentSettings.Current.AvatarServer;
    public static string PatchServer = DeploymentSettings.Current.PatchServer;
    public static string PatchPath = "";
    public static Dictionary<string, string> PatchPathDic = new();
    public static string[] PatchIgnorePaths = [];
    public static string PlatformName = "PC";
    public static string _Access_info = "";
    public static bool IsShowPrivacy = false;
    public static string ResVer = "";
    public static string GooglePlayADId = "";
    public static PluginGameConfig? PluginConfig = null;
    /// <summary>
    /// Stays null until assigned, like ChannelConfigJSON and PluginConfig, so readers must allow
    /// for it.
    /// </summary>
    public static string? Channel = null;
    public static int ChannelId = 0;
    public static int FuncCallCount = 0;
    public static string AppVersion = Application.Version;
    public static string DeepLink = "";

    /// <summary>The installation's id, stored on first read once privacy consent allows it.</summary>
    public static string Access_info
    {
        get
        {
            // The device is asked only while IsShowPrivacy is true and no id is held. Before that
            // the getter returns the field as it stands, empty by default, and an id already
            // assigned is never replaced here.
            if (IsShowPrivacy && string.IsNullOrEmpty(_Access_info)) _Access_info = SystemInfo.DeviceUniqueIdentifier;
            return _Access_info;
        }
    }

    /// <summary>
    /// Trimming first keeps a content path that ends in a slash from producing a double one.
    /// </summary>
    public static string FrameworkRoot => Application.ContentPath.TrimEnd('/') + "/Norvale";

    /// <summary>
    /// Strips the dots, so a version such as 1.2.3 reads as 123.
    /// </summary>
    public static string EngineVersion => Application.EngineVersion.Replace(".", "");
}
