/*
 * Checks how Main turns the platform type and sub-channel id reported by the SDK into a
 * version-service preset, a final channel id and a start screen. A test calls Build with SDK
 * settings, advances the world by frames, then reads the static members of AppVerInfoMgr and
 * AppConst that start-up has written. Static state is shared by the whole process, so the class
 * belongs to the BootWorld collection, whose test classes xUnit does not run in parallel. The
 * Presets table serves as test data and, through PresetUrl, as the expected result of the start-up
 * tests.
 */
using Engine;
using Ostrel;

namespace Boot.Tests;

[Collection(BootWorld.Collection)]
public sealed class MainStartTests : IDisposable
{
    private BootWorld world = new();
    private Main main = null!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The columns are a method name on Main, the version define, the net type and the host part of
    /// the request URL. PresetUrl reads them by position and casts them, so a change of order or
    /// type here must be made there too.
    /// </summary>
    public static TheoryData<string, string, int, string> Presets => new()
    {
        { "Switch1", "vorn_bt4kr", 1, "VersionHostL" },
        { "Switch2", "vorn_bt4kr", 2, "VersionHostQ" },
        { "SwitchQuick", "lum_yydev", 2, "VersionHostD" },
        { "SwitchTVSW", "lum_dev", 2, "VersionHostTVTrial" },
        { "SwitchTVQA", "vorn_bt2_1", 2, "VersionHostTVQA" },
        { "Switch_TV_LAN", "vorn_bt2_1", 1, "VersionHostL" },
        { "SwitchTV", "vorn_bt2_1", 2, "VersionHostTV" },
        { "SwitchKRQA", "vorn_bt4kr", 2, "VersionHostKRQA" },
        { "SwitchKR", "vorn_bt4kr", 2, "VersionHostKR" },
        { "Switch_KR_LAN", "vorn_bt4kr", 1, "VersionHostL" },
        { "Switch_TW_LAN", "vorn_taiwan", 1, "VersionHostL" },
        { "SwitchTWQA", "vorn_tw", 2, "VersionHostTWTest" },
        { "SwitchTW", "vorn_taiwan", 2, "VersionHostTW" },
        { "SwitchQX_LAN", "vorn_bt4qx", 1, "VersionHostL" },
        { "SwitchQXQA", "vorn_bt4qx", 2, "VersionHostQ" },
        { "SwitchQX", "vorn_bt4qx", 2, "VersionHostQX" },
        { "SwitchVZ_LAN", "vorn_bt7vz", 1, "VersionHostL" },
        { "SwitchVZQA", "vorn_bt7vz", 2, "VersionHostQ" },
        { "SwitchVZ", "vorn_bt7vz", 2, "VersionHostVZ" },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void EachPresetSetsItsServiceHidesTheSwitchAndStartsTheVersionService(string preset, string verDefine, int netType, string host)
    {
        Build();
        // Switched on first, so that finding it inactive afterwards proves the preset hid it.
        main.netSwitch!.SetActive(true);

        // The preset is looked up by name among the public methods, so renaming one on Main breaks
        // its row at run time and not at compile time.
        typeof(Main).GetMethod(preset)!.Invoke(main, null);

        Assert.Equal(verDefine, AppVerInfoMgr.VerDefine);
        Assert.Equal(netType, AppVerInfoMgr.NetType);
        Assert.Equal($"http://{host}.test:1/getVerfile.php", AppVerInfoMgr.VerRequestUrl);
        Assert.False(main.netSwitch.activeSelf);
        Assert.True(world.VersionServiceRan);
    }

    /// <summary>Platform type and sub-channel id from the SDK → preset, final channel id, start screen shown.</summary>
    public static TheoryData<int, int, string, int, string?> Decisions => new()
    {
        { 1, 0, "SwitchVZQA", 1, "test" },
        { 41, 0, "SwitchTW", 41, "normal" },
        { 43, 0, "SwitchTW", 43, "normal" },
        { 9999, 0, "Switch2", 9999, null },
        { 10000, 12, "SwitchVZ", 10012, "normal" },
        { 619999, 1, "SwitchVZ", 620000, "normal" },
        { 620000, 1, "Switch2", 620000, null },
        { 23, 0, "Switch2", 23, null },
        { 90000000, 5, "SwitchTV", 90000005, "normal" },
        { 199999999, 7, "SwitchTV", 90000007, "normal" },
        { 200000000, 3, "SwitchTV", 200000003, "normal" },
        { 200123456, 3, "SwitchTV", 200000003, "normal" },
    };

    /// <summary>
    /// The preset follows the platform type before the sub-channel is added: 619999 with
    /// sub-channel 1 still gets SwitchVZ although its final id is 620000, while a reported 620000
    /// gets Switch2 and ignores the sub-channel. In the SwitchTV rows the id is rebuilt from the
    /// base of the range, so 199999999 with 7 becomes 90000000 + 7 = 90000007, and 200123456 with 3
    /// becomes 200000003.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decisions))]
    public void PlatformTypePicksThePreset(int platformType, int subChannel, string preset, int channel, string? shown)
    {
        Build(("SdkPlatformType", Invariant(platformType)), ("SdkSubChannelId", Invariant(subChannel)));

        world.Frames(2);

        Assert.Equal(PresetUrl(preset), (AppVerInfoMgr.VerDefine, AppVerInfoMgr.NetType, AppVerInfoMgr.VerRequestUrl));
        Assert.Equal(channel, AppConst.platformType);
        Assert.Equal(shown, ShownVariant());
        Assert.False(main.netSwitch!.activeSelf);
        Assert.Same(main, Main.msInst);
    }

    [Theory]
    [InlineData(10000, 4)]
    [InlineData(90000001, 6)]
    public void FamiliesWithASubChannelWaitFrameByFrameForTheSdk(int platformType, int frames)
    {
        Build(("SdkPlatformType", Invariant(platformType)), ("SdkSubChannelId", "8"), ("SdkCallbackFrames", Invariant(frames)));
        // The URL before start-up serves as the marker: with a delay of 4 it must be unchanged
        // after 3 frames and different after the fourth.
        var untouched = AppVerInfoMgr.VerRequestUrl;

        world.Frames(frames - 1);
        Assert.Equal(untouched, AppVerInfoMgr.VerRequestUrl);
        Assert.False(world.VersionServiceRan);

        world.Frames(1);
        Assert.NotEqual(untouched, AppVerInfoMgr.VerRequestUrl);
        Assert.True(world.VersionServiceRan);
    }

    [Fact]
    public void AlreadyReportedSubChannelRunsThePresetInTheStartFrame()
    {
        // Set before Build, which carries it into the new world. The SDK would answer only after
        // 50 frames, so a preset in the first frame must come from this value, giving 10000 + 30 =
        // 10030.
        AppConst.subChannelId = 30;
        Build(("SdkPlatformType", "10000"), ("SdkCallbackFrames", "50"));

        world.Frames(1);

        Assert.Equal(PresetUrl("SwitchVZ"), (AppVerInfoMgr.VerDefine, AppVerInfoMgr.NetType, AppVerInfoMgr.VerRequestUrl));
        Assert.Equal(10030, AppConst.platformType);
    }

    [Fact]
    public void TwFamilyGetsItsCrashReportingIdsBeforeThePreset()
    {
        Build(("SdkPlatformType", "42"));

        world.Frames(1);

        Assert.Equal("a7c2e09b15", AppVerInfoMgr.BuglyAppIDForiOS);
        Assert.Equal("4f80c6e2a9", AppVerInfoMgr.BuglyAppIDForAndroid);
    }

    [Fact]
    public void OtherFamiliesKeepTheDefaultCrashReportingIds()
    {
        Build(("SdkPlatformType", "1"));

        world.Frames(1);

        Assert.Equal("e1a05c7b48", AppVerInfoMgr.BuglyAppIDForiOS);
        Assert.Equal("9e6a0b5d71", AppVerInfoMgr.BuglyAppIDForAndroid);
    }

    [Fact]
    public void EntryInstallsItsErrorDialogAsTheVersionServiceCallback()
    {
        Build();

        world.Frames(1);

        Assert.NotNull(AppVerInfoMgr.mErrorRetn);
        // StartScene leaves the dialog inactive, so only this call can be what opens it.
        AppVerInfoMgr.mErrorRetn!("网络错误");
        Assert.True(main.messageBoxObj!.activeSelf);
    }

    [Fact]
    public void ShowObjShowsExactlyOneVariantOrNone()
    {
        Build();
        world.Frames(1);

        main.ShowObj(main.qaObj);
        Assert.Equal("qa", ShownVariant());
        main.ShowObj(main.swObj);
        Assert.Equal("sw", ShownVariant());
        main.ShowObj(null);
        Assert.Null(ShownVariant());
    }

    private static string Invariant(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Finds the row of a preset and returns what AppVerInfoMgr should hold after it ran. An
    /// unknown name throws, so a typing error in Decisions cannot pass unnoticed.
    /// </summary>
    private static (string, int, string) PresetUrl(string preset)
    {
        foreach (var row in Presets)
        {
            if ((string)row[0] == preset)
            {
                return ((string)row[1], (int)row[2], $"http://{row[3]}.test:1/getVerfile.php");
            }
        }

        throw new ArgumentException(preset);
    }

    /// <summary>
    /// Gives the label of the active start screen, or null when none is active, and fails the test
    /// if two are active at once.
    /// </summary>
    private string? ShownVariant()
    {
        var shown = new[] { ("qa", main.qaObj!), ("normal", main.normalObj!), ("test", main.testObj!), ("sw", main.swObj!) }
            .Where(v => v.Item2.activeSelf)
            .Select(v => v.Item1)
            .ToArray();
        Assert.True(shown.Length <= 1);
        return shown.SingleOrDefault();
    }

    /// <summary>A start scene: the SDK bridge, the managers' object and the entry with its screens, switch panel and dialog.</summary>
    private void Build(params (string Key, string Value)[] settings)
    {
        // Saved and put back around the change of worlds, so a sub-channel id that a test sets
        // before Build is still there when the entry starts.
        var subChannel = AppConst.subChannelId;
        world.Dispose();
        world = new BootWorld(settings);
        AppConst.subChannelId = subChannel;
        world.CreateStartObjects();
        new SceneObject("SDKService").AddComponent<SDKService>();
        main = StartScene.CreateEntry();
    }
}
