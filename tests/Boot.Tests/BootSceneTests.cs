/*
 * Loads the shipped start scene in a simulated world and works its buttons through pointer input.
 * Load replaces the world, stores the server switch and runs the first frames; Click then turns an
 * object's place on screen into pointer moves and presses. With the switch off start-up runs by
 * itself, and with it on it waits for a server button. Main.msInst belongs to the loaded scene, so
 * tests read it only after Load.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Boot.Tests;

/// <summary>The start scene as it ships, driven through the pointer as a user would.</summary>
[Collection(BootWorld.Collection)]
public sealed class BootSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Load swaps in a new world; Dispose then ends whichever one is current.
    /// </summary>
    private BootWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void StartSceneWiresTheEntryAndRunsTheWholeStartUp()
    {
        Load(switchOn: false);

        var main = Main.msInst!;
        Assert.NotNull(SDKService.Inst);
        Assert.True(main.testObj!.activeSelf);
        Assert.False(main.normalObj!.activeSelf || main.qaObj!.activeSelf || main.swObj!.activeSelf);
        Assert.False(main.netSwitch!.activeSelf);
        Assert.True(world.VersionServiceRan);

        // This world's version hosts do not exist: the run ends in the error dialog with the network text.
        Assert.True(main.messageBoxObj!.activeSelf);
        Assert.Equal(AppVerInfoMgr.NetworkErrorText, main.messageBoxObj.transform.Find("parent/Text")!.GetComponent<Text>()!.text);
        // With the switch off, start-up picks the same host and net type as the Button_Public case
        // below.
        Assert.Equal(PresetOf("VersionHostQ", 2, "vorn_bt7vz"), Preset());
    }

    [Fact]
    public void EntryOutlivesASceneChangeWithTheManagers()
    {
        Load(switchOn: false, serveVersions: true);
        var main = Main.msInst!;

        SceneManager.LoadScene(BootWorld.EmptyScene);
        world.Frames(1);

        Assert.Same(main, Main.msInst);
        // Assert.Same compares references only; this asks the object itself, through its
        // conversion to bool.
        Assert.True(main);
        Assert.True(world.VersionServiceRan);
    }

    [Theory]
    [InlineData("Button_LAN", "VersionHostL", 1)]
    [InlineData("Button_Public", "VersionHostQ", 2)]
    public void ServerSwitchButtonsArePressedWithThePointer(string button, string host, int netType)
    {
        Load(switchOn: true);
        // Nothing may start before a server has been chosen.
        Assert.False(world.VersionServiceRan);

        Click(Main.msInst!.netSwitch!.transform.Find(button)!.sceneObject);

        Assert.Equal(PresetOf(host, netType, "vorn_bt7vz"), Preset());
        Assert.False(Main.msInst.netSwitch.activeSelf);
        Assert.True(world.VersionServiceRan);
    }

    [Fact]
    public void RetryDialogIsPressedWithThePointer()
    {
        Load(switchOn: false);
        // Load has already run once without version hosts. Serving them now and setting the
        // address by hand gives the retry something to reach.
        world.ServeVersions();
        AppVerInfoMgr.VerRequestUrl = "http://" + HostSettings.Current.Host(Main.HostQ) + "/getVerfile.php";
        var main = Main.msInst!;
        // Counting begins after the run made by Load, so the 1 expected below is the retry alone.
        var runs = world.CountVersionServiceRuns();

        AppVerInfoMgr.mErrorRetn!("请检查您的网络状态,点击确认继续游戏！");
        world.Frames(1);
        Assert.Equal("请检查您的网络状态,点击确认继续游戏！", DialogPart("Text").GetComponent<Text>()!.text);
        // This dialog offers only a retry, so a click where the cancel button sits must not quit;
        // in the two-button dialog the same button does.
        Click(DialogPart("Button_cancel"));
        Assert.False(Application.isQuitting);

        Click(DialogPart("Button"));
        Assert.False(main.messageBoxObj!.activeSelf);
        Assert.Equal(1, runs());

        // The dialog is closed by now, so a click at the same spot must not start a second run.
        Click(DialogPart("Button"));
        Assert.Equal(1, runs());
    }

    [Fact]
    public void ConfirmAndCancelDialogIsPressedWithThePointer()
    {
        Load(switchOn: false);
        var main = Main.msInst!;
        var confirmed = 0;

        main.ErrorRetn("发现新版本，是否下载？", true, () => confirmed++);
        world.Frames(1);
        // The single-button dialog's button must not act while the confirm and cancel pair is in
        // use.
        Click(DialogPart("Button"));
        Assert.Equal(0, confirmed);

        Click(DialogPart("Button_confirm"));
        Assert.Equal(1, confirmed);
        Assert.False(main.messageBoxObj!.activeSelf);
        Assert.False(Application.isQuitting);

        main.ErrorRetn("发现新版本，是否下载？", true, () => confirmed++);
        world.Frames(1);
        Click(DialogPart("Button_cancel"));
        Assert.True(Application.isQuitting);
        // Still 1 from the first dialog: cancelling quits without calling the second callback.
        Assert.Equal(1, confirmed);
    }

    private static (string, int, string) PresetOf(string host, int netType, string verDefine) =>
        (verDefine, netType, $"http://{host}.test:1/getVerfile.php");

    private static (string, int, string) Preset() =>
        (AppVerInfoMgr.VerDefine, AppVerInfoMgr.NetType, AppVerInfoMgr.VerRequestUrl);

    private static SceneObject DialogPart(string name) =>
        Main.msInst!.messageBoxObj!.transform.Find("parent/" + name)!.sceneObject;

    /// <summary>Moves the pointer to the centre of the object on screen, presses and releases the left button.</summary>
    private void Click(SceneObject target)
    {
        var centre = RectangleTransformMath.ScreenRect(target.GetComponent<RectangleTransform>()!).center;
        // The screen rectangle measures y from the bottom and the pointer from the top, so y is
        // flipped: on a screen 600 high, a centre at 100 becomes 500.
        world.Device.PointerPosition = new Vector2(centre.X, Screen.height - centre.Y);
        // Move, press and release each get a frame of their own, so that the UI sees them as
        // separate changes; a press and release within one frame could go unnoticed.
        world.Frames(1);
        world.Device.HoldButton(0);
        world.Frames(1);
        world.Device.ReleaseButton(0);
        world.Frames(2);
    }

    private void Load(bool switchOn, bool serveVersions = false)
    {
        world.Dispose();
        world = new BootWorld();
        if (serveVersions)
        {
            world.ServeVersions();
        }
        // The flag has to be stored after the new world exists and before the scene loads, because
        // start-up decides from it whether to show the server buttons.
        AppConst.SrvChg = switchOn;
        BootScene.Load();
        world.Frames(2);
    }
}
