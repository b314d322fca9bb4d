using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json;
using Engine;
using Lua;
using NetBase;

namespace Ostrel;

/// <summary>
/// Signed telemetry reports to the publisher's back-end: the device activation or activity report,
/// the activation log with the channel SDK's device data, and the chat-message check whose answer
/// goes back to the scripts. Each report is a compact JSON document sent in the query of a GET,
/// with the MD5 signature of the signing key followed by exactly that text. No retries and no
/// queue: a failed report is lost (the message check tells the scripts).
/// </summary>
public sealed class WWWUpload : SceneBehaviour
{
    public const string ObjectName = "WWWUpload";

    /// <summary>Setting: the key reports are signed with, shared with the back-end. Never logged.</summary>
    public const string SignKeySetting = "TelemetrySignKey";

    /// <summary>Setting: host[:port] of the built-in endpoint, used while the login error list names none.</summary>
    public const string HostSetting = "TelemetryHost";

    /// <summary>The login error list's entry whose text is the endpoint.</summary>
    public const int EndpointErrorId = 10000;

    private static WWWUpload? instance;

    /// <summary>The script state the message check answers, handed in by the start-up; until then answers reach nothing.</summary>
    public static LuaState? Scripts { get; set; }

    /// <summary>The single instance on its own scene object, kept across scene loads; created on first use.</summary>
    public static WWWUpload Instance => KeptComponent.Ensure(ref instance, ObjectName);

    /// <summary>The endpoint: the login error list's entry 10000, else the built-in "/index.php" on the setting's host.</summary>
    public static string Url =>
        AppVerInfoMgr.mLoginErrorList?.data?.Find(e => e.id == EndpointErrorId)?.msg is { Length: > 0 } listed
            ? listed
            : "http://" + HostSettings.Current.Host(HostSetting) + "/index.php";

    public static string? GetPlatformName() => Application.platform switch
    {
        DevicePlatform.Android => "Android",
        DevicePlatform.IPhone => "iOS",
        DevicePlatform.MacOS => "OSX",
        DevicePlatform.Windows => "Windows",
        _ => null,
    };

    /// <summary>The activation log with the SDK's device data; without an SDK information record there is nothing to send.</summary>
    public void UpLoadTarvoLog()
    {
        if (SDKService.Inst?.tvSDKInfo is not { } info)
        {
            Debug.LogWarning("UpLoadTarvoLog: no SDK information record");
            return;
        }

        Send(BuildTarvoLog(info, Timestamp()), null);
    }

    /// <summary>The device activation report (no user id) or the activity report of a user.</summary>
    public void UpLoadSystem(string? uid = null) => Send(BuildSystem(uid, Timestamp()), null);

    /// <summary>Asks the back-end to check a chat line; the answer goes to "SDKManager.Callback_WebDataResult".</summary>
    public void Z9MsgDetect(int type, string userid, string msg) =>
        Send(BuildMsgDetect(type, userid, msg, Timestamp()), (ok, text) => ScriptEvents.LUA_Callback_WebDataResult(Scripts, ok, text));

    /// <summary>GETs the address on a routine and reports the answer to the callback: (false, error) on failure, (true, body) for a body longer than 3 characters.</summary>
    public IEnumerator UploadData(string url, Action<bool, string>? callback)
    {
        using var request = Engine.WebRequest.Get(url);
        yield return request;
        if (request.error is { } error)
        {
            callback?.Invoke(false, error);
            yield break;
        }

        if (request.bytes.Length == 0 || callback is null)
        {
            yield break;
        }

        var text = request.text;
        if (text.Length <= 3)
        {
            Debug.Log("return error =" + text);
            yield break;
        }

        try
        {
            callback(true, text);
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>The full request address of a report: the endpoint, the form-escaped text and its signature.</summary>
    public static string RequestUrl(string endpoint, string text, string key) =>
        endpoint + "?api=" + WebUtility.UrlEncode(text) + "&sig=" + ReportSignature.Sign(key, text);

    internal static string BuildTarvoLog(TVSDKInfo info, long timestamp) => Report(timestamp, "Backend.tarvolog", w =>
    {
        w.WriteString("os_name", "android");
        w.WriteString("os_ver", info.osversion);
        w.WriteString("mac_addr", info.macaddress);
        w.WriteString("udid", info.udid);
        w.WriteString("idfa", "");
        w.WriteString("imei", info.imei);
        w.WriteString("app_channel", info.currentchannelsubname);
        w.WriteString("app_ver", info.appversionname);
        w.WriteString("network", info.networktype);
        w.WriteString("platform_tag", "tarvo");
        w.WriteNumber("group_id", 2);
        w.WriteNumber("channel_id", info.currchannelsub);
        w.WriteString("filename", "Activation");
    });

    internal static string BuildSystem(string? uid, long timestamp) => Report(timestamp, string.IsNullOrEmpty(uid) ? "Backend.jqjihuo" : "Backend.jiqihuoyue", w =>
    {
        w.WriteNumber("chanid", AppConst.platformType);
        w.WriteString("devno", DeviceFacts.uniqueId);
        w.WriteString("dev", DeviceFacts.deviceModel);
        w.WriteString("devfbl", Screen.width + "*" + Screen.height);
        w.WriteString("devver", GetPlatformName());
        w.WriteString("nettype", Application.internetReachability.ToString());
        if (!string.IsNullOrEmpty(uid))
        {
            w.WriteString("uid", uid);
        }
    });

    internal static string BuildMsgDetect(int type, string userid, string msg, long timestamp) => Report(timestamp, "Backend.z9msgdetect", w =>
    {
        w.WriteString("userid", userid);
        w.WriteString("msg", msg);
        w.WriteNumber("type", type);
        w.WriteString("ostype", "android");
    });

    /// <summary>{"param":[{fields}],"timestamp":seconds,"method":name} as compact JSON.</summary>
    private static string Report(long timestamp, string method, Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("param");
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteNumber("timestamp", timestamp);
            w.WriteString("method", method);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static long Timestamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private void Send(string text, Action<bool, string>? callback)
    {
        var key = HostSettings.Current.GetString(SignKeySetting, ReportSignature.DefaultKey);
        var url = RequestUrl(Url, text, key);
        Debug.Log("url = " + url);
        StartRoutine(UploadData(url, callback));
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
