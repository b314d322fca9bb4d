using System.Globalization;
using Engine;

namespace Ostrel;

/// <summary>
/// The host's constants and process-wide settings: channel identity, resource base address,
/// login address, the server clock correction and the stored server-switch flag, plus the paths
/// of packaged and downloaded content. The scripts read every field and write the mutable ones.
/// </summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool DesignMode = false;
    public const bool UpdateMode = true;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Ostrel";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Ostrel_";
    public const string ExtName = ".bundle";
    public const string AssetDir = "StreamingAssets";
    public const string PkgTypeName = "all.min";

    /// <summary>Setting that names the company LAN resource server (host[:port]) of <see cref="WebUrl"/>'s start value.</summary>
    public const string ResourceLanSetting = "ResourceHostLan";

    /// <summary>Sub-channel id before the channel SDK has reported one.</summary>
    public const int SubChannelUnreported = -10000;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static string WebUrl = StartWebUrl(HostSettings.Current);
    public static string UserName = "";
    public static int SocketPort;
    public static string SocketAddress = "";
    public static string BundleVer = "";
    public static bool IsMinPkg;
    public static int platformType = 1;
    public static int subChannelId = SubChannelUnreported;
    public static int DeviceType = 2;
    public static TimeSpan timestampDelta = TimeSpan.Zero;
    public static int zoneSecs;
    public static bool isScriptDebug;
    public static string srvchg = "srvchgpref";
    public static GameManager? m_GameMgr;

    /// <summary>The resource base address before the version service has answered.</summary>
    public static string StartWebUrl(HostSettings settings) =>
        "http://" + settings.Host(ResourceLanSetting) + "/magres/lum_tv/android/";

    /// <summary>Takes the server's clock (milliseconds since 1970 without time zone) as the reference.</summary>
    public static void ServerTimeStamp(ulong serverTimeStamp) =>
        timestampDelta = DateTime.Now - Epoch.AddMilliseconds(serverTimeStamp);

    /// <summary>The server's wall clock in its own zone.</summary>
    public static DateTime CurDateTime => DateTime.Now - timestampDelta + TimeSpan.FromSeconds(zoneSecs);

    /// <summary>Whole seconds of the server clock since 1970.</summary>
    public static uint CurTime => (uint)((CurDateTime.AddSeconds(-zoneSecs) - Epoch).Ticks / TimeSpan.TicksPerSecond);

    /// <summary>Whole milliseconds of the server clock since 1970.</summary>
    public static ulong CurMilliTime => (ulong)((CurDateTime.AddSeconds(-zoneSecs) - Epoch).Ticks / TimeSpan.TicksPerMillisecond);

    public static int CurYear => CurDateTime.Year;

    public static int CurDayOfYear => CurDateTime.DayOfYear;

    /// <summary>The writable content directory (downloads, manifests), ending with "/".</summary>
    public static string DataPath => Application.savedDataPath + "/" + AppName.ToLowerInvariant() + "/";

    /// <summary>The read-only packaged content beside the program, ending with "/".</summary>
    public static string AppContentPath() => Application.streamingAssetsPath + "/";

    public static string FrameworkRoot => Application.dataPath + "/" + AppName;

    public static string GetProtoPath() => DataPath + "lua/";

    /// <summary>
    /// A script file: from the content directory when the update's file table knows it (it was
    /// downloaded there), else from the packaged content.
    /// </summary>
    public static string GetLuaPath(string filename) =>
        Application.platform == DevicePlatform.Android || (gameManager?.IsExistedFile(filename) ?? false)
            ? DataPath + "lua/" + filename
            : AppContentPath() + "lua/" + filename;

    /// <summary>
    /// The stored server-switch flag: on exactly when the stored text parses as 1. A stored text
    /// that is not an integer (a hand-edited or damaged preferences file) counts as unset with a
    /// warning, so that it cannot stop the start.
    /// </summary>
    public static bool SrvChg
    {
        get
        {
            var stored = StoredPreferences.GetString(srvchg, "");
            if (stored.Length == 0)
            {
                return false;
            }

            if (!int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var flag))
            {
                Debug.LogWarning($"The stored preference \"{srvchg}\" is \"{stored}\", not an integer: the server switch counts as unset.");
                return false;
            }

            return flag == 1;
        }

        set
        {
            StoredPreferences.SetString(srvchg, value ? "1" : "0");
            StoredPreferences.Save();
        }
    }

    /// <summary>The host program's version, as the version service and the telemetry report it.</summary>
    public static string PluginGetAppVersion() =>
        typeof(AppConst).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static void GCCollect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

    /// <summary>The resource update's manager, looked up once in the manager registry.</summary>
    public static GameManager? gameManager =>
        m_GameMgr ??= AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
}
