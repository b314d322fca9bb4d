/*
 * Plays through what a user can do on the start screen: pick a server, answer the error dialog,
 * and press the back key. Build makes a new world and the entry object for a given setting, frames
 * bring Main up, and the helpers press its buttons by calling onClick directly. Results are read
 * from Main, the static version-service fields, and the log lines that count version-service runs.
 * Build must come first in a test, because main is null until then.
 */
using Engine;
using Engine.UI;
using Ostrel;

namespace Boot.Tests;

/// <summary>
/// The world resets process-wide state, so these tests may not run beside others that use it.
/// </summary>
[Collection(BootWorld.Collection)]
public sealed class MainInteractionTests : IDisposable
{
    private BootWorld world = new();
    private Main main = null!;

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1, "VersionHostL", "VersionHostQ", "vorn_bt7vz")]
    [InlineData(41, "VersionHostL", "VersionHostTW", "vorn_taiwan")]
    [InlineData(10000, "VersionHostL", "VersionHostVZ", "vorn_bt7vz")]
    [InlineData(90000000, "VersionHostL", "VersionHostTV", "vorn_bt2_1")]
    public void WithTheServerSwitchOnATesterPicksLanOrPublic(int platformType, string lanHost, string publicHost, string verDefine)
    {
        // Each choice gets a fresh world, as the first press has already changed the static fields
        // and closed the switch.
        foreach (var (pressed, host, netType) in new[] { (0, lanHost, 1), (1, publicHost, 2) })
        {
            Build(switchOn: true, ("SdkPlatformType", platformType.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            world.Frames(2);
            Assert.True(main.netSwitch!.activeSelf);
            // While the switch is shown the version service must wait, since its address depends
            // on the choice.
            Assert.False(world.VersionServiceRan);

            SwitchButton(pressed).onClick.Invoke();

            Assert.Equal(verDefine, AppVerInfoMgr.VerDefine);
            Assert.Equal(netType, AppVerInfoMgr.NetType);
            // The world gives each host setting the address "name.test:1", so the URL tells which
            // setting was used.
            Assert.Equal($"http://{host}.test:1/getVerfile.php", AppVerInfoMgr.VerRequestUrl);
            Assert.False(main.netSwitch.activeSelf);
            Assert.True(world.VersionServiceRan);
        }
    }

    [Fact]
    public void ErrorDialogWithRetryShowsTheTextAndRetriesOncePerPress()
    {
        Build(switchOn: false);
        // Has to follow Build, which replaces the host settings. The request address is then set
        // again because it still holds the fake host from the world's start.
        world.ServeVersions();
        AppVerInfoMgr.VerRequestUrl = "http://" + HostSettings.Current.Host(Main.HostQ) + "/getVerfile.php";
        world.Frames(1);
        // With the switch off the start itself may already have asked the service, so only runs
        // after this point are counted.
        var calls = world.CountVersionServiceRuns();

        main.ErrorRetn1("请检查您的网络状态,点击确认继续游戏！");
        // The dialog is opened twice before one press. Were the button's listeners to pile up, the
        // press would retry twice.
        main.ErrorRetn1("请检查您的网络状态,点击确认继续游戏！");

        Assert.True(main.messageBoxObj!.activeSelf);
        Assert.Equal("请检查您的网络状态,点击确认继续游戏！", DialogText());
        Assert.True(Part("Button").activeSelf);
        Assert.False(Part("Button_confirm").activeSelf);
        Assert.False(Part("Button_cancel").activeSelf);

        Press("Button");
        Assert.False(main.messageBoxObj.activeSelf);
        Assert.Equal(1, calls());
    }

    [Fact]
    public void ErrorDialogWithCancelConfirmsOnceOrQuits()
    {
        Build(switchOn: false);
        world.Frames(1);
        var confirmed = 0;

        main.ErrorRetn("更新失败", true, () => confirmed++);
        // Opened twice again: a single confirm must call the callback once.
        main.ErrorRetn("更新失败", true, () => confirmed++);
        Assert.False(Part("Button").activeSelf);
        Assert.True(Part("Button_confirm").activeSelf);
        Assert.True(Part("Button_cancel").activeSelf);
        Assert.Equal("更新失败", DialogText());

        Press("Button_confirm");
        Assert.Equal(1, confirmed);
        Assert.False(main.messageBoxObj!.activeSelf);
        Assert.False(Application.isQuitting);

        // With a null callback, confirm must not throw, nor call the callback left from the
        // earlier dialog.
        main.ErrorRetn("更新失败", true, null);
        Press("Button_confirm");
        Assert.Equal(1, confirmed);

        main.ErrorRetn("更新失败", true, () => confirmed++);
        // Cancel quits the application and leaves the confirm callback alone.
        Press("Button_cancel");
        Assert.True(Application.isQuitting);
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void DelayInitWaitsHalfASecondAndShowsTheErrorAfterFifteenTries()
    {
        Build(switchOn: false);
        world.ServeVersions();
        AppVerInfoMgr.VerRequestUrl = "http://" + HostSettings.Current.Host(Main.HostQ) + "/getVerfile.php";
        world.Frames(1);
        var calls = world.CountVersionServiceRuns();

        for (var attempt = 1; attempt <= 14; attempt++)
        {
            main.StartRoutine(main.DelayInit("连接失败"));
            Seconds(0.45);
            // After 0.45 s the half second isn't over and the count is unchanged. The next 0.1 s
            // passes it, and the try is counted.
            Assert.Equal(attempt - 1, main.delaytimes);
            Seconds(0.1);
            Assert.Equal(attempt, main.delaytimes);
        }

        Assert.Equal(14, calls());
        Assert.False(main.messageBoxObj!.activeSelf);

        // The fifteenth try sets the count back to 0 and opens the dialog instead of asking the
        // service, so the runs stay at 14.
        main.StartRoutine(main.DelayInit("连接失败"));
        // 20 frames of 1/30 s are about 0.67 s, which is past the half-second delay.
        world.Frames(20);
        Assert.Equal(0, main.delaytimes);
        Assert.Equal(14, calls());
        Assert.True(main.messageBoxObj.activeSelf);
        Assert.Equal("连接失败", DialogText());
        Assert.True(Part("Button").activeSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, true)]
    public void BackKeyAsksTheSdkToExit(int platformType, bool viaSdk)
    {
        Build(switchOn: false, ("SdkPlatformType", platformType.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        world.Frames(2);
        // The script recorder is attached after the first frames, so only what the key causes is
        // heard.
        using var scripts = new ScriptRecorder();
        SDKService.Inst!.Scripts = scripts.State;

        world.Device.Hold(KeyCode.Escape);
        // The key stays down for three frames but must count as one press. The scripts hear Exit
        // on both platforms, the SDK only on platform 5.
        world.Frames(3);

        Assert.Equal(viaSdk ? 1 : 0, ChannelSdkStandIn.currentActivity.Calls.Count(c => c.Method == "API_Exit"));
        Assert.Equal(["Exit"], scripts.Heard);
    }

    /// <summary>Runs frames of 50 ms for the given time.</summary>
    private void Seconds(double seconds)
    {
        // The small margin absorbs rounding in the sum of 0.05 steps, so that 0.45 gives nine
        // frames and not a tenth.
        for (var elapsed = 0.0; elapsed < seconds - 1e-9; elapsed += 0.05)
        {
            world.Clock.Advance(0.05);
            world.Loop.Tick();
        }
    }

    /// <summary>
    /// Passing true includes inactive buttons. Index 0 is the LAN choice and 1 the public one.
    /// </summary>
    private Button SwitchButton(int index) => main.netSwitch!.GetComponentsInChildren<Button>(true)[index];

    private SceneObject Part(string name) => main.messageBoxObj!.transform.Find("parent/" + name)!.sceneObject;

    private string DialogText() => Part("Text").GetComponent<Text>()!.text;

    private void Press(string name) => Part(name).GetComponent<Button>()!.onClick.Invoke();

    private void Build(bool switchOn, params (string Key, string Value)[] settings)
    {
        // The old world goes first: its Dispose resets the facade, the input and the host
        // settings, and would wipe what the new one has just set.
        world.Dispose();
        world = new BootWorld(settings);
        // Set on each build, before the entry exists, because the world's constructor doesn't
        // reset this switch.
        AppConst.SrvChg = switchOn;
        world.CreateStartObjects();
        new SceneObject("SDKService").AddComponent<SDKService>();
        main = StartScene.CreateEntry();
    }
}
