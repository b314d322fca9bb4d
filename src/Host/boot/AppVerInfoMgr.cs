using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Ostrel;

/// <summary>
/// The version service: asks the publisher's service where this build's resources and login
/// data live, downloads the five login list files, parses them into the records the scripts
/// read, then raises "StartUp". The entry fills in the preset (<see cref="VerDefine"/>,
/// <see cref="NetType"/>, <see cref="VerRequestUrl"/>) and installs <see cref="mErrorRetn"/>,
/// its error dialog with the retry button, through which every failure reaches the user.
/// </summary>
public static class AppVerInfoMgr
{
    public const string NetworkErrorText = "请检查您的网络状态,点击确认继续游戏！";

    /// <summary>Setting: the host-name fragment of the TV production service that turns on the hotfix server.</summary>
    public const string HotfixMarkerSetting = "HotfixMarker";

    /// <summary>Setting: the hotfix server (host[:port]).</summary>
    public const string HotfixHostSetting = "HotfixHost";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public static int NetType = 2;
    public static string VerRequestUrl = "http://" + HostSettings.Current.Host(Main.HostD) + "/getVerfile.php";
    public static string VerDefine = "vorn_bt7vz";
    public static AppVerInfo? mAppVerInfo;
    public static AppChangeVerInfo? mChangeVersionInfo;
    public static bool mIsCheck;
    public static string? ServerListStr;
    public static string? ServerGroupStr;
    public static string? ServerErrorStr;
    public static string? ServerLoginStr;
    public static string? ServerAnnouncementStr;
    public static List<ServerItem> mServerList = [];
    public static ServerGroup? mServerGroup;
    public static LoginServerList? mLoginServerList;
    public static LoginErrorList? mLoginErrorList;
    public static LoginNoticeList? mLoginNoticeList;
    public static Action<string>? mErrorRetn;
    public static bool isLoad;
    public static string BuglyAppIDForiOS = "e1a05c7b48";
    public static string BuglyAppIDForAndroid = "9e6a0b5d71";

    /// <summary>The login base address of the last version reply ("http://host[:port]/magres/{verdir}/login/").</summary>
    public static string LoginUrl = "";

    /// <summary>
    /// Change check, version request, the five lists, then "StartUp". A failure after the change
    /// check is logged and shown through the error dialog, and ends the run before "StartUp".
    /// </summary>
    public static void Init()
    {
        Debug.Log("Version service: " + VerRequestUrl);
        if (!ChangeUrl())
        {
            return;
        }

        try
        {
            LoadVerInfo();
            BuildVerInfo();
        }
        catch (Exception e) when (IsServiceFailure(e))
        {
            Debug.LogError("Version service failed: " + e.Message);
            mErrorRetn?.Invoke(NetworkErrorText);
            return;
        }

        StartUp();
    }

    public static bool ChangeUrl()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            mErrorRetn?.Invoke(NetworkErrorText);
            return false;
        }

        if (AppConst.platformType == 1 || AppConst.platformType > 89999999)
        {
            return true;
        }

        try
        {
            var body = string.Format(CultureInfo.InvariantCulture, "version={0}&platform={1}&platformtype={2}",
                AppConst.PluginGetAppVersion(), "android", AppConst.platformType);
            var reply = HttpForm.Post(VerRequestUrl.Replace("getVerfile.php", "getResuri.php", StringComparison.Ordinal), body);
            mChangeVersionInfo = Parse<AppChangeVerInfo>(reply);
            if (mChangeVersionInfo.code != 0)
            {
                mErrorRetn?.Invoke(mChangeVersionInfo.url ?? "");
                return false;
            }

            VerRequestUrl = CheckedServiceUrl(mChangeVersionInfo.url);
            mIsCheck = false;
            return true;
        }
        catch (Exception e) when (IsServiceFailure(e))
        {
            Debug.LogError(e.Message);
            mErrorRetn?.Invoke(NetworkErrorText);
            return false;
        }
    }

    /// <summary>The version request, the resource and login bases, and the five list downloads.</summary>
    public static bool LoadVerInfo()
    {
        var reply = HttpForm.Post(VerRequestUrl, string.Format(CultureInfo.InvariantCulture, "verdir={0}&chanid={1}", VerDefine, AppConst.platformType));
        var info = Parse<AppVerInfo>(reply);
        mAppVerInfo = info;
        var host = CheckedHost(info.resip, info.port);
        var server = host + (info.port == 80 ? "" : ":" + info.port.ToString(CultureInfo.InvariantCulture));
        AppConst.WebUrl = $"http://{server}/magres/{VerDefine}/android/";
        LoginUrl = $"http://{server}/magres/{VerDefine}/login/";
        var marker = HostSettings.Current.GetString(HotfixMarkerSetting, "hotfix-tv.");
        if (NetType == 2 && marker.Length > 0 && VerRequestUrl.Contains(marker, StringComparison.Ordinal))
        {
            var hotfix = "http://" + HostSettings.Current.Host(HotfixHostSetting);
            AppConst.WebUrl = $"{hotfix}/hotfix/vorn/{VerDefine}/android/";
            LoginUrl = $"{hotfix}/hotfix/vorn/{VerDefine}/login/";
        }

        var type = AppConst.platformType.ToString(CultureInfo.InvariantCulture);
        ServerListStr = DownloadString($"{LoginUrl}Login_server_{type}_{CheckedName(info.server)}.txt");
        ServerGroupStr = DownloadString($"{LoginUrl}Login_channel_{type}_{CheckedName(info.channel)}.txt");
        ServerErrorStr = DownloadString($"{LoginUrl}Login_error_{CheckedName(info.error)}.txt");
        ServerLoginStr = DownloadString($"{LoginUrl}Login_ip_{CheckedName(info.ip)}.txt");
        ServerAnnouncementStr = DownloadString($"{LoginUrl}Login_announcement_{type}_{CheckedName(info.announcement)}.txt");
        return true;
    }

    public static void BuildVerInfo()
    {
        mServerList.Clear();
        foreach (var line in (ServerListStr ?? "").Split('\n'))
        {
            mServerList.Add(ParseServerItem(line));
        }

        mServerGroup = Parse<ServerGroup>(ServerGroupStr);
        mLoginServerList = Parse<LoginServerList>(ServerLoginStr);
        mLoginErrorList = Parse<LoginErrorList>(ServerErrorStr);
        mLoginNoticeList = Parse<LoginNoticeList>(ServerAnnouncementStr);
        isLoad = true;
    }

    public static void StartUp() => AppFacade.Instance.StartUp();

    public static string DownloadString(string fileurl) => Encoding.UTF8.GetString(HttpForm.GetBytes(fileurl));

    /// <summary>One line of the server list: seven fields joined by "#", the opening time read in the device's culture and zone.</summary>
    public static ServerItem ParseServerItem(string line)
    {
        var fields = line.Split('#');
        if (fields.Length < 7)
        {
            throw new FormatException($"server list line \"{line}\" has {fields.Length} fields, not 7");
        }

        var opening = DateTime.Parse(fields[5], CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal).ToUniversalTime();
        return new ServerItem
        {
            Id = int.Parse(fields[0], CultureInfo.InvariantCulture),
            Name = fields[1],
            Ip = fields[2],
            Port = int.Parse(fields[3], CultureInfo.InvariantCulture),
            Group = int.Parse(fields[4], CultureInfo.InvariantCulture),
            OpenTime = (uint)((opening.Ticks - 621355968000000000L) / 10000000),
            OpenTimeDes = fields[5],
            IsBak = int.Parse(fields[6], CultureInfo.InvariantCulture),
        };
    }

    private static T Parse<T>(string? json)
        where T : class =>
        JsonSerializer.Deserialize<T>(json ?? "", JsonOptions) ?? throw new InvalidDataException($"the reply is not a {typeof(T).Name}");

    private static bool IsServiceFailure(Exception e) =>
        e is HttpRequestException or TaskCanceledException or JsonException or FormatException or InvalidDataException or OverflowException or UriFormatException or InvalidOperationException;

    /// <summary>
    /// The resource host from the reply goes into every download address, so it must be a bare
    /// host name or address: a reply smuggling a path, user part or query is refused.
    /// </summary>
    private static string CheckedHost(string? host, int port)
    {
        if (string.IsNullOrEmpty(host) || Uri.CheckHostName(host) == UriHostNameType.Unknown || port is < 1 or > 65535)
        {
            throw new InvalidDataException($"the version reply names no usable resource server (\"{host}\", port {port})");
        }

        return host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host;
    }

    /// <summary>A list file's name part from the reply: letters, digits, "_", "-" and "." only, so it cannot change the address's path.</summary>
    private static string CheckedName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal)
            || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
        {
            throw new InvalidDataException($"the version reply has an unusable list name \"{name}\"");
        }

        return name;
    }

    /// <summary>The change check's new service address must be an absolute http(s) address.</summary>
    private static string CheckedServiceUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? url!
            : throw new InvalidDataException($"the change check returned no usable service address (\"{url}\")");
}
