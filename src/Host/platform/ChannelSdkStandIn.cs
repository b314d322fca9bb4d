using System.Globalization;
using Engine;

namespace Ostrel;

/// <summary>
/// The channel SDK's side of the bridge on the desktop, where there is no Android activity: it
/// answers the bridge's named calls and reports back through named callbacks with one string
/// argument, as the channel SDK does. What it answers comes from the settings ("Sdk..." keys), so
/// every channel family and every start-up branch can be run on the desktop.
/// Callbacks come at once (inside the call) or a set number of frames later; either way they are
/// delivered from the bridge's per-frame pump or the bridge's own call, that is on the main thread.
/// Like a channel SDK, it initialises itself when the program starts and reports that init once.
/// </summary>
public sealed class ChannelSdkStandIn
{
    public const string PlatformTypeSetting = "SdkPlatformType";
    public const string SubChannelIdSetting = "SdkSubChannelId";
    public const string InfoSetting = "SdkInfo";
    public const string InitFailuresSetting = "SdkInitFailures";
    public const string CallbackFramesSetting = "SdkCallbackFrames";
    public const string LoginResultSetting = "SdkLoginResult";
    public const string LoginDataSetting = "SdkLoginData";
    public const string VerifyResultSetting = "SdkVerifyResult";
    public const string RecordAudioResultSetting = "SdkRecordAudioResult";
    public const string SupportExitSetting = "SdkSupportExit";
    public const string SupportSwitchAccountSetting = "SdkSupportSwitchAccount";
    public const string SupportLogoutSetting = "SdkSupportLogout";
    public const string SupportExtraDataSetting = "SdkSupportExtraData";

    private static ChannelSdkStandIn? current;

    private readonly int platformType;
    private readonly int subChannelId;
    private readonly string sdkInfo;
    private readonly int callbackFrames;
    private readonly int loginResult;
    private readonly string loginData;
    private readonly string verifyResult;
    private readonly string recordAudioResult;
    private readonly bool supportExit;
    private readonly bool supportSwitchAccount;
    private readonly bool supportLogout;
    private readonly bool supportExtraData;
    private readonly List<SdkCall> calls = [];
    private readonly List<PendingCallback> pending = [];
    private readonly List<PendingCallback> due = [];
    private int initFailuresLeft;
    private int purchases;
    private Action<string, string>? receiver;

    public ChannelSdkStandIn(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        platformType = settings.GetInt(PlatformTypeSetting, 1);
        subChannelId = settings.GetInt(SubChannelIdSetting, 0);
        sdkInfo = settings.GetString(InfoSetting, DefaultInfo(platformType, subChannelId));
        initFailuresLeft = settings.GetInt(InitFailuresSetting, 0);
        callbackFrames = Math.Max(0, settings.GetInt(CallbackFramesSetting, 0));
        loginResult = settings.GetInt(LoginResultSetting, 1);
        loginData = settings.GetString(LoginDataSetting, "{\"userid\":\"desktop\"}");
        verifyResult = settings.GetString(VerifyResultSetting, "18,1,1");
        recordAudioResult = settings.GetString(RecordAudioResultSetting, "1");
        supportExit = settings.GetBool(SupportExitSetting, true);
        supportSwitchAccount = settings.GetBool(SupportSwitchAccountSetting, true);
        supportLogout = settings.GetBool(SupportLogoutSetting, true);
        supportExtraData = settings.GetBool(SupportExtraDataSetting, true);

        // The SDK starts its own init with the program; the report reaches the bridge from its
        // pump, never inside the bridge's first call, whatever the configured delay.
        pending.Add(new PendingCallback("Callback_Init", NextInitResult(), Math.Max(1, callbackFrames)));
    }

    /// <summary>The running activity, made from the process settings on first use.</summary>
    public static ChannelSdkStandIn currentActivity
    {
        get => current ??= new ChannelSdkStandIn(HostSettings.Current);
        set => current = value;
    }

    /// <summary>Every call made to the SDK so far, in order.</summary>
    public IReadOnlyList<SdkCall> Calls => calls;

    /// <summary>Where callbacks go: a method name and its one string argument.</summary>
    public void SetReceiver(Action<string, string> callbackReceiver) => receiver = callbackReceiver;

    public void Call(string method, params object[] args) => Invoke(method, args);

    public T Call<T>(string method, params object[] args) => (T)Invoke(method, args)!;

    /// <summary>A static method of the game's activity class; "GetMemory" is the only one.</summary>
    public T CallStatic<T>(string method, params object[] args)
    {
        calls.Add(new SdkCall(method, args));
        return method == "GetMemory"
            ? (T)(object)(float)(Environment.WorkingSet / (1024.0 * 1024.0))
            : throw new ArgumentException($"the game's activity class has no static method \"{method}\"", nameof(method));
    }

    /// <summary>Reports something the SDK raises on its own (a logout, a tip, an online-time request).</summary>
    public void Send(string callback, string argument) => Raise(callback, argument);

    /// <summary>Advances one frame and delivers the callbacks that fall due.</summary>
    public void Tick()
    {
        if (pending.Count == 0 || receiver == null)
        {
            return;
        }

        for (var i = 0; i < pending.Count; i++)
        {
            var entry = pending[i];
            entry.FramesLeft--;
            pending[i] = entry;
            if (entry.FramesLeft <= 0)
            {
                due.Add(entry);
            }
        }

        pending.RemoveAll(static entry => entry.FramesLeft <= 0);
        foreach (var entry in due)
        {
            receiver(entry.Method, entry.Argument);
        }

        due.Clear();
    }

    private object? Invoke(string method, object[] args)
    {
        calls.Add(new SdkCall(method, args));
        Debug.Log("SDK stand-in: " + method);
        switch (method)
        {
            case "API_Init":
                Raise("Callback_Init", NextInitResult());
                return null;
            case "API_GetPlatformType":
                return platformType;
            case "API_getChannelType":
                return subChannelId;
            case "API_Login":
                Raise("Callback_Login", platformType is 23 or 24
                    ? loginData
                    : new TVLoginCallback { result = loginResult, sdkjson = loginData }.ToJson());
                return null;
            case "API_SwitchLogin":
                Raise("Callback_SwitchAccount", "");
                return null;
            case "API_Exit":
                Raise("Callback_Exit", "");
                return null;
            case "API_Pay":
                purchases++;
                Raise("OnPayCallback", string.Create(CultureInfo.InvariantCulture, $"{args[0]},receipt-{purchases},transaction-{purchases}"));
                return null;
            case "API_verifyRealName":
                Raise("Callback_Verify", verifyResult);
                return null;
            case "RequestRecordAudio":
                Raise("Callback_RecordAudio", recordAudioResult);
                return null;
            case "API_GetSDKInfo":
                return sdkInfo;
            case "API_SupportExit":
                return supportExit;
            case "API_SupportSwitchAccount":
                return supportSwitchAccount;
            case "API_SupportLogout":
                return supportLogout;
            case "API_SupportExtraData":
                return supportExtraData;
            case "API_SubmitExtraData" or "API_ShowAccountCenter" or "API_SendOnlineTime" or "ShareImage" or "ShowUrl" or "SDKOpenUrl":
                return null;
            default:
                throw new ArgumentException($"the channel SDK has no method \"{method}\"", nameof(method));
        }
    }

    private void Raise(string callback, string argument)
    {
        if (callbackFrames == 0 && receiver != null)
        {
            receiver(callback, argument);
            return;
        }

        pending.Add(new PendingCallback(callback, argument, Math.Max(1, callbackFrames)));
    }

    private string NextInitResult()
    {
        if (initFailuresLeft > 0)
        {
            initFailuresLeft--;
            return "0";
        }

        return "1";
    }

    private static string DefaultInfo(int platformType, int subChannelId) => new TVSDKInfo
    {
        currchannel = platformType,
        currentchannelname = "desktop",
        currchannelsub = subChannelId,
        currentchannelsubname = "desktop",
        sdkuserid = "desktop",
        appversionname = AppConst.PluginGetAppVersion(),
        osversion = Environment.OSVersion.VersionString,
        networktype = "wifi",
        sdkversion = "stand-in",
        deviceid = Environment.MachineName,
        maker = "desktop",
    }.ToJson();

    private struct PendingCallback(string method, string argument, int framesLeft)
    {
        public readonly string Method = method;
        public readonly string Argument = argument;
        public int FramesLeft = framesLeft;
    }
}
