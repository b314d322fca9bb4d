using System.Collections;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The entry component of the start scene. At start it asks the channel SDK for the platform
/// type, picks the deployment preset of the channel family (waiting frame by frame for the SDK's
/// sub-channel id where the family needs it) and hands over to the version service. With the
/// stored server-switch flag on, the switch panel lets the tester pick the LAN or the QA /
/// production preset instead. Version-service failures come back here as the error dialog.
/// </summary>
public sealed class Main : SceneBehaviour
{
    public const string HostL = "VersionHostL";
    public const string HostQ = "VersionHostQ";
    public const string HostD = "VersionHostD";
    public const string HostTVTrial = "VersionHostTVTrial";
    public const string HostTVQA = "VersionHostTVQA";
    public const string HostTV = "VersionHostTV";
    public const string HostKRQA = "VersionHostKRQA";
    public const string HostKR = "VersionHostKR";
    public const string HostTWTest = "VersionHostTWTest";
    public const string HostTW = "VersionHostTW";
    public const string HostQX = "VersionHostQX";
    public const string HostVZ = "VersionHostVZ";

    /// <summary>What the sub-channel id of the TV family reads as before its SDK reported.</summary>
    public const int TvSubChannelUnreported = -90000000;

    public static Main? msInst;

    public SceneObject? netSwitch;
    public SceneObject? qaObj;
    public SceneObject? normalObj;
    public SceneObject? testObj;
    public SceneObject? swObj;
    public SceneObject? messageBoxObj;
    public int delaytimes;
    public Texture2D? loginTexture;

    private Action? confirmAction;

    protected override void Start()
    {
        msInst = this;
        var sdk = SDKService.Inst ?? throw new InvalidOperationException("the SDK bridge must exist before the entry starts");
        AppConst.platformType = sdk.API_GetPlatformType();
        ShowObj(null);
        AppVerInfoMgr.mErrorRetn = ErrorRetn1;

        var type = AppConst.platformType;
        var switchOn = IsNetChange();
        if (type == 1)
        {
            ShowObj(testObj);
            if (switchOn)
            {
                ShowSwitch(SwitchVZ_LAN, SwitchVZQA);
            }
            else
            {
                HideSwitch();
                SwitchVZQA();
            }
        }
        else if (type > 89999999)
        {
            ShowObj(normalObj);
            if (!switchOn)
            {
                HideSwitch();
            }

            AppConst.platformType = type < 200000000 ? 90000000 : 200000000;
            if (TvSubChannelPending())
            {
                StartRoutine(WaitTarVoInit());
            }
            else
            {
                TarVoInitEnd();
            }
        }
        else if (type is 41 or 42 or 43)
        {
            ShowObj(normalObj);
            AppVerInfoMgr.BuglyAppIDForiOS = "a7c2e09b15";
            AppVerInfoMgr.BuglyAppIDForAndroid = "4f80c6e2a9";
            if (switchOn)
            {
                ShowSwitch(Switch_TW_LAN, SwitchTW);
            }
            else
            {
                HideSwitch();
                SwitchTW();
            }
        }
        else if (type is >= 10000 and <= 619999)
        {
            ShowObj(normalObj);
            if (!switchOn)
            {
                HideSwitch();
            }

            if (AppConst.subChannelId == AppConst.SubChannelUnreported)
            {
                StartRoutine(WaitQuickInit());
            }
            else
            {
                QuickInitEnd();
            }
        }
        else
        {
            HideSwitch();
            Switch2();
        }
    }

    /// <summary>The back key asks the SDK to exit, and does nothing else.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SDKService.Inst?.API_Exit();
        }
    }

    protected override void OnDestroy()
    {
        if (msInst == this)
        {
            msInst = null;
        }
    }

    /// <summary>Shows exactly the given start-screen variant; none hides all four.</summary>
    public void ShowObj(SceneObject? obj)
    {
        qaObj?.SetActive(qaObj == obj);
        normalObj?.SetActive(normalObj == obj);
        testObj?.SetActive(testObj == obj);
        swObj?.SetActive(swObj == obj);
    }

    public static bool IsNetChange() => AppConst.SrvChg;

    public void Switch1() => ApplyPreset("vorn_bt4kr", 1, HostL);

    public void Switch2() => ApplyPreset("vorn_bt4kr", 2, HostQ);

    public void SwitchQuick() => ApplyPreset("lum_yydev", 2, HostD);

    public void SwitchTVSW() => ApplyPreset("lum_dev", 2, HostTVTrial);

    public void SwitchTVQA() => ApplyPreset("vorn_bt2_1", 2, HostTVQA);

    public void Switch_TV_LAN() => ApplyPreset("vorn_bt2_1", 1, HostL);

    public void SwitchTV() => ApplyPreset("vorn_bt2_1", 2, HostTV);

    public void SwitchKRQA() => ApplyPreset("vorn_bt4kr", 2, HostKRQA);

    public void SwitchKR() => ApplyPreset("vorn_bt4kr", 2, HostKR);

    public void Switch_KR_LAN() => ApplyPreset("vorn_bt4kr", 1, HostL);

    public void Switch_TW_LAN() => ApplyPreset("vorn_taiwan", 1, HostL);

    public void SwitchTWQA() => ApplyPreset("vorn_tw", 2, HostTWTest);

    public void SwitchTW() => ApplyPreset("vorn_taiwan", 2, HostTW);

    public void SwitchQX_LAN() => ApplyPreset("vorn_bt4qx", 1, HostL);

    public void SwitchQXQA() => ApplyPreset("vorn_bt4qx", 2, HostQ);

    public void SwitchQX() => ApplyPreset("vorn_bt4qx", 2, HostQX);

    public void SwitchVZ_LAN() => ApplyPreset("vorn_bt7vz", 1, HostL);

    public void SwitchVZQA() => ApplyPreset("vorn_bt7vz", 2, HostQ);

    public void SwitchVZ() => ApplyPreset("vorn_bt7vz", 2, HostVZ);

    /// <summary>The version service's error callback: the dialog with the retry button.</summary>
    public void ErrorRetn1(string error) => ErrorRetn(error, false, null);

    /// <summary>
    /// Shows the error dialog: the retry button alone, or confirm and cancel. The retry button
    /// runs <paramref name="confirmcall"/> when one is given (the resource update's own retry),
    /// else the version service again. Buttons are bound afresh on every showing, so each press
    /// runs its action exactly once.
    /// </summary>
    public void ErrorRetn(string error, bool hasCancel, Action? confirmcall)
    {
        if (messageBoxObj == null)
        {
            Debug.LogError("Main: no error dialog for: " + error);
            return;
        }

        var root = messageBoxObj.transform;
        var retry = root.Find("parent/Button");
        var confirm = root.Find("parent/Button_confirm");
        var cancel = root.Find("parent/Button_cancel");
        retry?.sceneObject.SetActive(!hasCancel);
        cancel?.sceneObject.SetActive(hasCancel);
        confirm?.sceneObject.SetActive(hasCancel);
        confirmAction = confirmcall;
        Bind(retry, OnRetry);
        Bind(confirm, OnConfirm);
        Bind(cancel, Application.Quit);
        messageBoxObj.SetActive(true);
        var text = root.Find("parent/Text")?.GetComponent<Text>();
        if (text != null)
        {
            text.text = error;
        }
    }

    /// <summary>Retries the version service after half a second; after fifteen tries in a row, shows the error instead.</summary>
    public IEnumerator DelayInit(string error)
    {
        yield return new ResumeAfterGameTime(0.5f);
        delaytimes++;
        if (delaytimes > 14)
        {
            delaytimes = 0;
            ErrorRetn(error, false, null);
        }
        else
        {
            AppVerInfoMgr.Init();
        }
    }

    /// <summary>
    /// Fetches a login background picture (PNG) and keeps it as <see cref="loginTexture"/>. A
    /// failed request or a picture that does not decode is logged and leaves the texture as it was.
    /// </summary>
    public IEnumerator DownLoadTexture(string url)
    {
        using var request = WebRequest.Get(url);
        yield return request;
        if (request.error != null)
        {
            Debug.LogWarning($"Main: login picture {url}: {request.error}");
            yield break;
        }

        var texture = new Texture2D(1, 1) { name = "loginTexture" };
        if (!texture.LoadImage(request.bytes))
        {
            Debug.LogWarning($"Main: login picture {url}: not a picture");
            yield break;
        }

        loginTexture = texture;
    }

    private void ApplyPreset(string verDefine, int netType, string hostSetting)
    {
        AppVerInfoMgr.VerDefine = verDefine;
        AppVerInfoMgr.NetType = netType;
        AppVerInfoMgr.VerRequestUrl = "http://" + HostSettings.Current.Host(hostSetting) + "/getVerfile.php";
        HideSwitch();
        AppVerInfoMgr.Init();
    }

    private void HideSwitch() => netSwitch?.SetActive(false);

    /// <summary>Shows the switch panel with its first two buttons (in child order) bound to the two presets.</summary>
    private void ShowSwitch(Action first, Action second)
    {
        if (netSwitch == null)
        {
            Debug.LogError("Main: the server switch is on but the start scene has no switch panel");
            return;
        }

        netSwitch.SetActive(true);
        var buttons = netSwitch.GetComponentsInChildren<Button>(true);
        if (buttons.Length < 2)
        {
            Debug.LogError("Main: the switch panel needs two buttons");
            return;
        }

        buttons[0].onClick.RemoveAllListeners();
        buttons[0].onClick.AddListener(first);
        buttons[1].onClick.RemoveAllListeners();
        buttons[1].onClick.AddListener(second);
    }

    /// <summary>
    /// The TV family's sub-channel id has not come yet: it still holds the TV marker or the
    /// general "not reported" value.
    /// </summary>
    private static bool TvSubChannelPending() =>
        AppConst.subChannelId is TvSubChannelUnreported or AppConst.SubChannelUnreported;

    private IEnumerator WaitTarVoInit()
    {
        while (TvSubChannelPending())
        {
            yield return null;
        }

        TarVoInitEnd();
    }

    private IEnumerator WaitQuickInit()
    {
        while (AppConst.subChannelId == AppConst.SubChannelUnreported)
        {
            yield return null;
        }

        QuickInitEnd();
    }

    private void TarVoInitEnd()
    {
        AppConst.platformType += AppConst.subChannelId;
        if (IsNetChange())
        {
            ShowSwitch(Switch_TV_LAN, SwitchTV);
        }
        else
        {
            SwitchTV();
        }
    }

    private void QuickInitEnd()
    {
        AppConst.platformType += AppConst.subChannelId;
        if (IsNetChange())
        {
            ShowSwitch(SwitchVZ_LAN, SwitchVZ);
        }
        else
        {
            SwitchVZ();
        }
    }

    private void OnRetry()
    {
        messageBoxObj?.SetActive(false);
        if (confirmAction is { } retry)
        {
            retry();
            return;
        }

        AppVerInfoMgr.Init();
    }

    private void OnConfirm()
    {
        messageBoxObj?.SetActive(false);
        confirmAction?.Invoke();
    }

    private static void Bind(Transform? button, Action action)
    {
        var component = button?.GetComponent<Button>();
        if (component == null)
        {
            return;
        }

        component.onClick.RemoveAllListeners();
        component.onClick.AddListener(action);
    }
}
