using System.Globalization;
using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// The host's one bridge to the publishing channel's SDK. Calls go out by their SDK method names
/// to the channel's activity (on the desktop, our <see cref="ChannelSdkStandIn"/>); results come
/// back as return values or later as named callbacks with one string argument, which the bridge
/// turns into script calls through <see cref="ScriptEvents"/>. Lives for the whole run.
/// </summary>
public sealed class SDKService : SceneBehaviour
{
    public static SDKService? Inst;

    /// <summary>The script state the callbacks go to, handed in by the start-up once the script
    /// manager made it; until then the callbacks reach nothing.</summary>
    public LuaState? Scripts { get; set; }

    /// <summary>The last SDK information record (read for the TV channel family only), or none.</summary>
    public TVSDKInfo? tvSDKInfo;

    private ChannelSdkStandIn? activity;
    private ChannelSdkStandIn? gameActivityClass;

    protected override void Awake()
    {
        Inst = this;
        KeepAcrossSceneLoads(sceneObject);
    }

    protected override void Update() => activity?.Tick();

    protected override void OnDestroy()
    {
        if (Inst == this)
        {
            Inst = null;
        }
    }

    /// <summary>
    /// The channel's activity, looked up once. The platform-type query is the host's first call and
    /// looks it up; every other call looks it up too when it comes first, instead of failing.
    /// </summary>
    private ChannelSdkStandIn Activity
    {
        get
        {
            if (activity == null)
            {
                activity = ChannelSdkStandIn.currentActivity;
                activity.SetReceiver(OnChannelMessage);
            }

            return activity;
        }
    }

    public void API_Init() => Activity.Call("API_Init");

    public int API_GetPlatformType() => Activity.Call<int>("API_GetPlatformType");

    public void API_Login() => Activity.Call("API_Login");

    /// <summary>Development builds and the two channels without an exit dialog end at once.</summary>
    public void API_Exit()
    {
        if (AppConst.platformType is 1 or 23 or 24)
        {
            Callback_Exit("");
            return;
        }

        Activity.Call("API_Exit");
    }

    public void API_SwitchLogin() => Activity.Call("API_SwitchLogin");

    public void API_Pay(string str1, string str2, string str3)
    {
        if (AppConst.platformType == 1)
        {
            return;
        }

        Activity.Call("API_Pay", str1, str2, str3);
    }

    public void API_SubmitExtraData(string str) => Activity.Call("API_SubmitExtraData", str);

    public void API_ShowAccountCenter()
    {
        if (AppConst.platformType == 1)
        {
            return;
        }

        Activity.Call("API_ShowAccountCenter");
    }

    public bool API_SupportExit() => Activity.Call<bool>("API_SupportExit");

    public bool API_SupportSwitchAccount() => Activity.Call<bool>("API_SupportSwitchAccount");

    public bool API_SupportLogout() => Activity.Call<bool>("API_SupportLogout");

    public bool API_SupportExtraData() => Activity.Call<bool>("API_SupportExtraData");

    /// <summary>The SDK's information record as JSON; the TV channel family's record is also parsed and kept.</summary>
    public string API_GetSDKInfo()
    {
        var json = Activity.Call<string>("API_GetSDKInfo");
        if (AppConst.platformType > 89999999)
        {
            tvSDKInfo = TVSDKInfo.Parse(json);
        }

        return json;
    }

    public void API_SendOnlineTime(string onlinetime, string utctime) => Activity.Call("API_SendOnlineTime", onlinetime, utctime);

    public void API_ShareImage(string path, int type) => Activity.Call("ShareImage", path, type);

    public void API_ShowUrl(int type) => Activity.Call("ShowUrl", type);

    public void API_VerifyRealName() => Activity.Call("API_verifyRealName");

    public void SDKOpenUrl(string url) => Activity.Call("SDKOpenUrl", url);

    public void ReqRecordAudio() => Activity.Call("RequestRecordAudio");

    public float API_GetMemory()
    {
        gameActivityClass ??= Activity;
        return gameActivityClass.CallStatic<float>("GetMemory", Activity);
    }

    public string API_GetOpenUrl() => "";

    public string API_GetIdfa() => "1";

    public string API_GetGetMac() => "1";

    /// <summary>
    /// The SDK's init report: a failed init is retried; a successful one fetches the sub-channel
    /// id for the aggregator and TV channel families.
    /// </summary>
    public void Callback_Init(string data)
    {
        var result = ParseInt(data);
        _ = Activity;
        if (result != 1)
        {
            API_Init();
            return;
        }

        if (AppConst.platformType > 89999999)
        {
            API_GetSDKInfo();
            AppConst.subChannelId = tvSDKInfo!.currchannelsub;
            API_ShowAccountCenter();
        }

        if (AppConst.platformType > 9999)
        {
            AppConst.subChannelId = Activity.Call<int>("API_getChannelType");
        }
    }

    public void Callback_Login(string data)
    {
        if (AppConst.platformType is 23 or 24)
        {
            ScriptEvents.LUA_Callback_Login(Scripts, 1, data);
            return;
        }

        var login = TVLoginCallback.Parse(data);
        ScriptEvents.LUA_Callback_Login(Scripts, login.result, login.sdkjson);
    }

    public void Callback_SwitchAccount(string data) => ScriptEvents.LUA_Callback_SwitchAccount(Scripts);

    public void Callback_Logout(string data) => ScriptEvents.LUA_Callback_Logout(Scripts);

    /// <summary>The SDK's exit; ignored while the loading screen shows, so a back press cannot leave mid-update.</summary>
    public void Callback_Exit(string data)
    {
        if (LoadingMgr.Instance.InLoading())
        {
            return;
        }

        ScriptEvents.LUA_Callback_Exit(Scripts);
    }

    public void Callback_TipMsg(string msg) => ScriptEvents.LUA_Callback_TipMsg(Scripts, msg);

    public void Callback_RecordAudio(string result) => ScriptEvents.LUA_Callback_RecordAudio(Scripts, result);

    public void Callback_GetOnlineTime(string data) => ScriptEvents.LUA_Callback_GetOnlineTime(Scripts);

    /// <summary>"age,realname,resume" as three integers; the two flags are on when 1.</summary>
    public void Callback_Verify(string text)
    {
        var parts = Split(text);
        var age = ParseInt(parts[0]);
        var isrealname = ParseInt(parts[1]) == 1;
        var resumeGame = ParseInt(parts[2]) == 1;
        ScriptEvents.LUA_Callback_Verify(Scripts, age, isrealname, resumeGame);
    }

    /// <summary>"product,receipt,transaction", passed on in that order.</summary>
    public void OnPayCallback(string text)
    {
        var parts = Split(text);
        ScriptEvents.LUA_Callback_Purchase(Scripts, parts[0], parts[1], parts[2]);
    }

    /// <summary>
    /// A callback from the SDK by method name. A callback that fails (text that does not parse)
    /// is logged and forwards nothing; the SDK's next report is handled as usual.
    /// </summary>
    public void OnChannelMessage(string method, string argument)
    {
        try
        {
            switch (method)
            {
                case "Callback_Init": Callback_Init(argument); break;
                case "Callback_Login": Callback_Login(argument); break;
                case "Callback_SwitchAccount": Callback_SwitchAccount(argument); break;
                case "Callback_Logout": Callback_Logout(argument); break;
                case "Callback_Exit": Callback_Exit(argument); break;
                case "Callback_TipMsg": Callback_TipMsg(argument); break;
                case "Callback_RecordAudio": Callback_RecordAudio(argument); break;
                case "Callback_GetOnlineTime": Callback_GetOnlineTime(argument); break;
                case "Callback_Verify": Callback_Verify(argument); break;
                case "OnPayCallback": OnPayCallback(argument); break;
                default: Debug.LogWarning("SDKService: no callback named " + method); break;
            }
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or OverflowException)
        {
            Debug.LogError($"SDKService.{method}: {e.Message}");
        }
    }

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The first three comma-separated parts; fewer than three is a format error.</summary>
    private static string[] Split(string text)
    {
        var parts = text.Split(',');
        return parts.Length >= 3 ? parts : throw new FormatException($"expected three comma-separated parts, got \"{text}\"");
    }
}
