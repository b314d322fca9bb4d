using Engine;
using Ostrel;

namespace Boot.Tests;

[Collection(BootWorld.Collection)]
public sealed class SDKServiceTests : IDisposable
{
    private BootWorld world = new();
    private readonly ScriptRecorder scripts = new();
    private SDKService sdk = null!;
    /// <summary>
    /// Number of SDK calls already recorded when Start ends; CallNames skips them so that tests see
    /// only their own.
    /// </summary>
    private int callsAtStart;

    public void Dispose()
    {
        scripts.Dispose();
        world.Dispose();
    }

    [Fact]
    public void BridgeRegistersItselfAndSurvivesSceneChanges()
    {
        Start();
        SceneManager.LoadScene(BootWorld.EmptyScene);

        Assert.Same(sdk, SDKService.Inst);
        Assert.True(sdk);
    }

    [Fact]
    public void FailedInitIsRetriedAndChangesNothingElse()
    {
        Start(("SdkPlatformType", "10000"), ("SdkSubChannelId", "12"), ("SdkCallbackFrames", "5"));
        AppConst.platformType = 10000;

        // "0" reports failure, and the bridge answers by calling API_Init again. The reply to that
        // retry is delayed by 5 frames, so the state checked right after this line is still that
        // of the failure.
        sdk.Callback_Init("0");

        Assert.Equal(["API_Init"], CallNames());
        Assert.Equal(AppConst.SubChannelUnreported, AppConst.subChannelId);
        Assert.Null(sdk.tvSDKInfo);

        world.Frames(5);
        Assert.Equal(12, AppConst.subChannelId);
    }

    [Fact]
    public void InitReportFailingSeveralTimesIsRetriedUntilItSucceeds()
    {
        Start(("SdkPlatformType", "10000"), ("SdkSubChannelId", "3"), ("SdkInitFailures", "3"));
        AppConst.platformType = sdk.API_GetPlatformType();

        world.Frames(1);

        // Three configured failures lead to three repeated API_Init calls within one frame, after
        // which init succeeds and sub-channel 3 is reported.
        Assert.Equal(3, CallNames().Count(name => name == "API_Init"));
        Assert.Equal(3, AppConst.subChannelId);
    }

    [Fact]
    public void TvInitReadsTheRecordShowsTheAccountCentreAndEndsWithTheChannelType()
    {
        // The record says sub-channel 4 while the channel-type query answers 9. The different
        // values show that tvSDKInfo is filled from the record and AppConst.subChannelId from the
        // query.
        var record = new TVSDKInfo { appid = 77, currchannel = 90000000, currchannelsub = 4, currentchannelname = "tv" }.ToJson();
        Start(("SdkInfo", record), ("SdkSubChannelId", "9"));
        AppConst.platformType = 90000000;

        sdk.Callback_Init("1");

        Assert.Equal(["API_GetSDKInfo", "API_ShowAccountCenter", "API_getChannelType"], CallNames());
        Assert.Equal(4, sdk.tvSDKInfo!.currchannelsub);
        Assert.Equal(77, sdk.tvSDKInfo.appid);
        Assert.Equal(9, AppConst.subChannelId);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5000, false)]
    [InlineData(10000, true)]
    public void SuccessfulInitAsksTheChannelTypeAboveTheDevelopmentRange(int platformType, bool asks)
    {
        Start(("SdkSubChannelId", "21"));
        AppConst.platformType = platformType;

        sdk.Callback_Init("1");

        Assert.Equal(asks, CallNames().Contains("API_getChannelType"));
        // Where the channel type is not asked for, the configured 21 must not arrive and the id
        // keeps its unreported marker.
        Assert.Equal(asks ? 21 : AppConst.SubChannelUnreported, AppConst.subChannelId);
        Assert.DoesNotContain("API_GetSDKInfo", CallNames());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(23, false)]
    [InlineData(24, false)]
    [InlineData(5, true)]
    public void ExitGoesThroughTheSdkExceptWhereThereIsNoExitDialog(int platformType, bool viaSdk)
    {
        Start();
        AppConst.platformType = platformType;

        sdk.API_Exit();

        // Platform types 1, 23 and 24 skip the SDK call, yet the scripts hear exactly one Exit in
        // both cases.
        Assert.Equal(viaSdk, CallNames().Contains("API_Exit"));
        Assert.Equal(["Exit"], scripts.Heard);
    }

    [Fact]
    public void ExitIsNotForwardedWhileTheLoadingScreenShows()
    {
        Start();
        AppConst.platformType = 23;
        // An active loading panel holds back the Exit message. Type 23 is used because its exit
        // does not pass through the SDK, so the panel is the only condition that changes between
        // the two calls.
        LoadingMgr.Instance.mLoadingPanel = new SceneObject("LoadingPanel").AddComponent<LoadingPanel>();

        sdk.API_Exit();
        Assert.Empty(scripts.Heard);

        LoadingMgr.Instance.mLoadingPanel.sceneObject.SetActive(false);
        sdk.API_Exit();
        Assert.Equal(["Exit"], scripts.Heard);
    }

    [Theory]
    [InlineData(5, "1", "Login,1,{\"userid\":\"desktop\"}")]
    [InlineData(5, "0", "Login,0,{\"userid\":\"desktop\"}")]
    [InlineData(23, "0", "Login,1,{\"userid\":\"desktop\"}")]
    [InlineData(24, "0", "Login,1,{\"userid\":\"desktop\"}")]
    public void LoginResultIsParsedOrPassedRaw(int platformType, string result, string expected)
    {
        Start(("SdkPlatformType", platformType.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("SdkLoginResult", result));
        AppConst.platformType = platformType;

        sdk.API_Login();

        // Type 5 passes on the result found in the SDK's reply. For 23 and 24 the scripts get 1
        // even though the reply says 0, together with the unparsed text.
        Assert.Equal([expected], scripts.Heard);
    }

    [Theory]
    [InlineData("Callback_Verify", "18,1,0", "Verify,18,true,false")]
    [InlineData("Callback_Verify", "7,0,1", "Verify,7,false,true")]
    [InlineData("OnPayCallback", "gem.60,rcpt,tx9", "Purchase,gem.60,rcpt,tx9")]
    [InlineData("Callback_TipMsg", "hello", "TipMsg,hello")]
    [InlineData("Callback_RecordAudio", "done", "RecordAudio,done")]
    [InlineData("Callback_GetOnlineTime", "ignored", "GetOnlineTime,")]
    [InlineData("Callback_Logout", "ignored", "Logout")]
    [InlineData("Callback_SwitchAccount", "ignored", "SwitchAccount")]
    public void CallbacksAreForwardedWithTheirArguments(string callback, string argument, string expected)
    {
        Start();

        // Verify turns its flags into booleans, so "18,1,0" arrives as 18, true, false.
        // GetOnlineTime drops its text but still passes one empty argument, which is why the
        // expected string ends in a comma; Logout and SwitchAccount pass none.
        ChannelSdkStandIn.currentActivity.Send(callback, argument);

        Assert.Equal([expected], scripts.Heard);
    }

    [Theory]
    [InlineData("Callback_Verify", "18,1")]
    [InlineData("Callback_Verify", "old,1,1")]
    [InlineData("OnPayCallback", "gem.60")]
    [InlineData("Callback_Init", "ok")]
    [InlineData("Callback_Login", "not json")]
    public void CallbackTextThatDoesNotParseForwardsNothing(string callback, string argument)
    {
        Start();
        using var log = new LogCapture();

        // The cases cover too few fields, a non-numeric age or init result, and text that is not
        // JSON. The error must be logged under the callback's name and must not escape from Send.
        ChannelSdkStandIn.currentActivity.Send(callback, argument);

        Assert.Empty(scripts.Heard);
        Assert.True(log.ContainsPrefix(LogLevel.Error, "SDKService." + callback + ": "));
    }

    [Fact]
    public void DelayedCallbacksArriveOnTheConfiguredFrameFromTheBridgesPump()
    {
        Start(("SdkCallbackFrames", "3"), ("SdkPlatformType", "5"));
        AppConst.platformType = 5;

        sdk.API_Login();
        world.Frames(2);
        Assert.Empty(scripts.Heard);

        world.Frames(1);
        Assert.Single(scripts.Heard);
    }

    [Fact]
    public void PaymentAndAccountCentreAreSkippedInDevelopmentBuilds()
    {
        Start();
        AppConst.platformType = 1;
        sdk.API_Pay("gem.60", "1", "2");
        sdk.API_ShowAccountCenter();
        // The list counts from Start onwards, so the exact two names expected further down also
        // confirm that type 1 added nothing.
        Assert.Empty(CallNames());

        AppConst.platformType = 5;
        sdk.API_Pay("gem.60", "1", "2");
        sdk.API_ShowAccountCenter();
        Assert.Equal(["API_Pay", "API_ShowAccountCenter"], CallNames());
        Assert.Equal(["Purchase,gem.60,receipt-1,transaction-1"], scripts.Heard);
    }

    [Fact]
    public void SdkRecordIsKeptOnlyForTheTvFamily()
    {
        Start(("SdkSubChannelId", "6"));
        AppConst.platformType = 10000;
        var json = sdk.API_GetSDKInfo();
        // The JSON is returned for this type as well, but tvSDKInfo stays null until the same call
        // is made under a TV platform type.
        Assert.Null(sdk.tvSDKInfo);
        Assert.Equal(6, TVSDKInfo.Parse(json).currchannelsub);

        AppConst.platformType = 200000000;
        sdk.API_GetSDKInfo();
        Assert.Equal(6, sdk.tvSDKInfo!.currchannelsub);
    }

    [Fact]
    public void QueriesAndLocalAnswers()
    {
        Start(("SdkSupportExit", "false"), ("SdkSupportLogout", "true"));

        Assert.False(sdk.API_SupportExit());
        Assert.True(sdk.API_SupportLogout());
        Assert.True(sdk.API_SupportSwitchAccount());
        Assert.True(sdk.API_SupportExtraData());
        Assert.True(sdk.API_GetMemory() > 0);
        Assert.Equal("", sdk.API_GetOpenUrl());
        Assert.Equal("1", sdk.API_GetIdfa());
        Assert.Equal("1", sdk.API_GetGetMac());

        sdk.API_ShareImage("/tmp/shot.png", 2);
        sdk.API_ShowUrl(3);
        sdk.API_SendOnlineTime("60", "1700000000");
        sdk.SDKOpenUrl("http://127.0.0.1/");
        sdk.API_SubmitExtraData("{}");
        // Filtered by name because other calls are recorded too; the indexes below follow the
        // order in which the calls were made. Sharing and showing a URL reach the SDK without the
        // API_ prefix that the bridge's methods carry.
        var named = ChannelSdkStandIn.currentActivity.Calls.Where(c => c.Method is "ShareImage" or "ShowUrl" or "API_SendOnlineTime").ToArray();
        Assert.Equal(["/tmp/shot.png", 2], named[0].Args);
        Assert.Equal([3], named[1].Args);
        Assert.Equal(["60", "1700000000"], named[2].Args);
    }

    private void Start(params (string Key, string Value)[] settings)
    {
        // The settings belong to the world, so the initial one is replaced before the bridge is
        // created. The recorder has to be attached before a callback can arrive, otherwise the
        // scripts would not hear it.
        world.Dispose();
        world = new BootWorld(settings);
        sdk = new SceneObject("SDKService").AddComponent<SDKService>();
        sdk.Scripts = scripts.State;

        // The platform-type query is always the host's first call to the SDK.
        _ = sdk.API_GetPlatformType();
        callsAtStart = ChannelSdkStandIn.currentActivity.Calls.Count;
    }

    /// <summary>The SDK calls made since the first one.</summary>
    private string[] CallNames() => ChannelSdkStandIn.currentActivity.Calls.Skip(callsAtStart).Select(c => c.Method).ToArray();
}
