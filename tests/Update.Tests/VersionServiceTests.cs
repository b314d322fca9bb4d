/*
 * Drives `AppVerInfoMgr.Init` against the back-end and checks the chain it walks: change check,
 * version request, login lists, then the start of the managers. `Init` has finished when it
 * returns, so the tests assert straight after it without running frames. How far the chain got
 * shows in the forms the back-end recorded, in `AppConst.WebUrl`, and in whether a `GameManager`
 * exists. `AppVerInfoMgr` keeps its state in statics, so the constructor sets it anew for each
 * test, and error texts are collected instead of shown.
 */
using System.Globalization;
using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>The version service and the login lists against the dev back-end over loopback.</summary>
public sealed class VersionServiceTests : IDisposable
{
    /// <summary>
    /// Assigned in the constructor because its settings come in as an argument.
    /// </summary>
    private readonly UpdateWorld world;
    /// <summary>
    /// Receives the texts passed to `mErrorRetn`, in order and without clearing, so a test that
    /// calls `Init` twice sees both.
    /// </summary>
    private readonly List<string> errors = [];

    /// <summary>
    /// xUnit allows a test class only one public constructor and cannot supply the settings, so
    /// this one passes none and the other is private.
    /// </summary>
    public VersionServiceTests()
        : this([])
    {
    }

    private VersionServiceTests((string, string)[] settings)
    {
        // The world has to come first: the request address below needs the port its back-end got.
        world = new UpdateWorld(settings);
        AppVerInfoMgr.NetType = 2;
        AppVerInfoMgr.VerDefine = UpdateWorld.VerDefine;
        AppVerInfoMgr.VerRequestUrl = $"http://{world.BackEnd.HostAndPort}/getVerfile.php";
        AppVerInfoMgr.mChangeVersionInfo = null;
        AppVerInfoMgr.mAppVerInfo = null;
        AppVerInfoMgr.mErrorRetn = errors.Add;
        // The scene objects are created here without `world.Start`, because a successful `Init`
        // runs the start-up itself. Failing tests rely on this when they assert that there is no
        // `GameManager`.
        foreach (var name in new[] { "GameManager", "GuiCamera", "EventSystem", "SceneTextCamera", "MinMapCamera" })
        {
            _ = new SceneObject(name);
        }
    }

    public void Dispose()
    {
        // The callback is static and would otherwise keep this instance's list alive into later
        // tests.
        AppVerInfoMgr.mErrorRetn = null;
        world.Dispose();
    }

    /// <summary>
    /// Walks the full chain once, on a channel that does not skip the change check.
    /// </summary>
    [Fact]
    public void ChangeCheckThenVersionRequestThenTheFiveListsThenStartUp()
    {
        AppConst.platformType = 10005;
        // The suffix makes the address differ from the one expected after the check, so the later
        // comparison shows that `VerRequestUrl` was really changed.
        AppVerInfoMgr.VerRequestUrl += "?stale";

        AppVerInfoMgr.Init();

        Assert.Empty(errors);
        Assert.Equal($"version={AppConst.PluginGetAppVersion()}&platform=android&platformtype=10005", world.BackEnd.LastChangeCheckForm);
        Assert.Equal($"http://{world.BackEnd.HostAndPort}/getVerfile.php", AppVerInfoMgr.VerRequestUrl);
        Assert.False(AppVerInfoMgr.mIsCheck);
        Assert.Equal("verdir=vorn_bt7vz&chanid=10005", world.BackEnd.LastVersionForm);
        Assert.Equal($"http://{world.BackEnd.HostAndPort}/magres/vorn_bt7vz/android/", AppConst.WebUrl);
        Assert.Equal(2, AppVerInfoMgr.mServerList.Count);
        Assert.Equal((1, "开发服", "127.0.0.1", 18602, 0), (AppVerInfoMgr.mServerList[0].Id, AppVerInfoMgr.mServerList[0].Name, AppVerInfoMgr.mServerList[0].Ip, AppVerInfoMgr.mServerList[0].Port, AppVerInfoMgr.mServerList[0].IsBak));
        Assert.Equal("一区", AppVerInfoMgr.mServerGroup!.group![0].gname);
        Assert.Equal(18601, AppVerInfoMgr.mLoginServerList!.data![0].port);
        Assert.Contains(AppVerInfoMgr.mLoginErrorList!.data!, e => e.id == 10000);
        Assert.Equal("欢迎", AppVerInfoMgr.mLoginNoticeList!.data![0].title);
        Assert.True(AppVerInfoMgr.isLoad);
        Assert.NotNull(world.Game);

        // A second call must replace the server list; appending would give 4 entries.
        AppVerInfoMgr.Init();
        Assert.Equal(2, AppVerInfoMgr.mServerList.Count);
    }

    /// <summary>
    /// Both channels go straight to the version request, which still carries their number. The
    /// world sets channel 1 by default, so tests that do not choose a channel skip the check too.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(90000001)]
    public void SomeChannelsSkipTheChangeCheck(int platformType)
    {
        AppConst.platformType = platformType;

        AppVerInfoMgr.Init();

        Assert.Null(world.BackEnd.LastChangeCheckForm);
        Assert.Equal($"verdir=vorn_bt7vz&chanid={platformType}", world.BackEnd.LastVersionForm);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Channel 5 goes through the change check. A refusal passes the service's own text on
    /// unaltered and ends the chain before the version request, so no managers are started.
    /// </summary>
    [Fact]
    public void ARefusalShowsTheServiceTextAndAsksNothingMore()
    {
        AppConst.platformType = 5;
        world.BackEnd.ChangeCheckRefusal = "请前往商店更新到最新版本";

        AppVerInfoMgr.Init();

        Assert.Equal(["请前往商店更新到最新版本"], errors);
        Assert.Null(world.BackEnd.LastVersionForm);
        Assert.Null(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
    }

    /// <summary>
    /// Port 80 is HTTP's default and is dropped, while 8080 stays in the address.
    /// </summary>
    [Theory]
    [InlineData(80, "http://127.0.0.1/magres/vorn_bt7vz/android/")]
    [InlineData(8080, "http://127.0.0.1:8080/magres/vorn_bt7vz/android/")]
    public void PortEightyIsLeftOutOfTheAddresses(int port, string webUrl)
    {
        world.BackEnd.AnnouncedResourcePort = port;

        AppVerInfoMgr.Init();

        // The back-end listens on another port than the announced one, so fetching the lists fails
        // and gives the one error below. The addresses are set before that and can still be
        // checked.
        Assert.Equal(webUrl, AppConst.WebUrl);
        Assert.Equal(webUrl.Replace("/android/", "/login/", StringComparison.Ordinal), AppVerInfoMgr.LoginUrl);
        Assert.Equal([AppVerInfoMgr.NetworkErrorText], errors);
        Assert.True(world.Log.ContainsPrefix(LogLevel.Error, "Version service failed: "));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void TheHotfixServerReplacesTheBasesOnlyOnThePublicNetwork(int netType, bool hotfix)
    {
        // Set here and not through the constructor, because the host value is known only once the
        // back-end is running. The marker is the beginning of the back-end's own address.
        HostSettings.Current = HostSettings.FromValues([new(AppVerInfoMgr.HotfixMarkerSetting, "127.0.0.1:"), new(AppVerInfoMgr.HotfixHostSetting, world.BackEnd.HostAndPort)]);
        AppVerInfoMgr.NetType = netType;

        AppVerInfoMgr.Init();

        var host = world.BackEnd.HostAndPort;
        // Network type 2 switches to the hotfix address; type 1 keeps the normal one although the
        // same settings are present.
        Assert.Equal(hotfix ? $"http://{host}/hotfix/vorn/vorn_bt7vz/android/" : $"http://{host}/magres/vorn_bt7vz/android/", AppConst.WebUrl);
        Assert.Equal(2, AppVerInfoMgr.mServerList.Count);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The cases are a host with path and query, one with a user part, and an empty one. Put into
    /// an address, the first two would change where it leads.
    /// </summary>
    [Theory]
    [InlineData("evil.example/steal?x=")]
    [InlineData("user@evil.example")]
    [InlineData("")]
    public void AResourceHostThatIsNotABareHostIsRefused(string resip)
    {
        world.BackEnd.AnnouncedResourceHost = resip;
        // Kept so the test can show that a refused host leaves the old base as it was.
        var before = AppConst.WebUrl;

        AppVerInfoMgr.Init();

        Assert.Equal(before, AppConst.WebUrl);
        Assert.Equal([AppVerInfoMgr.NetworkErrorText], errors);
        Assert.Null(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
    }

    [Fact]
    public void WithoutNetworkOrServiceTheErrorDialogGetsTheNetworkText()
    {
        // Without a network no request goes out at all, which the missing version form shows.
        Application.internetReachability = NetworkReachability.NotReachable;
        AppVerInfoMgr.Init();
        Assert.Equal([AppVerInfoMgr.NetworkErrorText], errors);
        Assert.Null(world.BackEnd.LastVersionForm);

        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        AppConst.platformType = 5;
        // Here the network is reported as present but the service does not answer. The second
        // error joins the first in the list, so two equal texts are expected.
        AppVerInfoMgr.VerRequestUrl = "http://127.0.0.1:1/getVerfile.php";
        AppVerInfoMgr.Init();
        Assert.Equal([AppVerInfoMgr.NetworkErrorText, AppVerInfoMgr.NetworkErrorText], errors);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AServerLineGivesItsFieldsAndTheOpeningTimeInUtcSeconds()
    {
        // The fields, split at #, are id, name, address, port, group, opening time and the backup
        // flag.
        var item = AppVerInfoMgr.ParseServerItem("3#S3#10.0.0.3#7001#2#2020-05-01 10:00:00#0");

        // The time has no zone and is read as local time, so the expected seconds are worked out
        // the same way and the test holds in any time zone. At UTC+8, for example, 10:00 becomes
        // 02:00 UTC.
        var local = DateTime.Parse("2020-05-01 10:00:00", CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal);
        Assert.Equal((3, "S3", "10.0.0.3", 7001, 2, 0), (item.Id, item.Name, item.Ip, item.Port, item.Group, item.IsBak));
        Assert.Equal((uint)new DateTimeOffset(local).ToUnixTimeSeconds(), item.OpenTime);
        Assert.Equal("2020-05-01 10:00:00", item.OpenTimeDes);
        // A line with three of the seven fields throws instead of giving a half-filled item.
        Assert.Throws<FormatException>(() => AppVerInfoMgr.ParseServerItem("3#S3#10.0.0.3"));
    }

    /// <summary>
    /// Checks that Lua sees the same static state as C#: it reads the reply's fields, and its write
    /// to `VerDefine` is visible on the C# side afterwards.
    /// </summary>
    [Fact]
    public void ScriptsReadTheRepliesAndDriveTheLoadingScreen()
    {
        AppVerInfoMgr.Init();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        var results = lua.DoString("""
            local info = Ostrel.AppVerInfoMgr.mAppVerInfo
            Ostrel.AppVerInfoMgr.VerDefine = "vorn_other"
            local game = Ostrel.AppConst.gameManager
            return info.resip, info.server, Ostrel.AppVerInfoMgr.isLoad, game:HaveAb("ui/x.bundle"), game:IsExistedFile("none")
            """)!;

        // `HaveAb` says true for a bundle that is not waiting for download, even an unknown one,
        // while `IsExistedFile` says false for a name it does not have.
        Assert.Equal(["127.0.0.1", "dev", true, true, false], results);
        Assert.Equal("vorn_other", AppVerInfoMgr.VerDefine);
    }
}
