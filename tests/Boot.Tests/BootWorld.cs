using Engine;
using Ostrel;
using TestSupport;

namespace Boot.Tests;

/// <summary>
/// A test world for one start-up test, in frames of 1/30 s, with every process-wide piece of the start-up (facade, constants, version-service fields, SDK
/// bridge and stand-in) back at its start values. Each service host setting gets its own fake
/// address ("name.test:1") so a test can tell which setting a preset used.
/// </summary>
public sealed class BootWorld : TestWorld
{
    public const string Collection = "boot world";
    public const string EmptyScene = "Empty";

    private DevServer.DevBackEnd? backEnd;

    public BootWorld(params (string Key, string Value)[] settings)
        : base("ostrel-boot-", frameSeconds: 1.0 / 30)
    {
        Backend = new NullRenderBackend(1280, 720);
        RenderPass.Attach(Loop, Backend);
        Input.Reset();
        Input.source = Device;
        SceneManager.AddScene(new SceneData { name = EmptyScene });

        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in HostKeys)
        {
            values[key] = key + ".test:1";
        }

        foreach (var (key, value) in settings)
        {
            values[key] = value;
        }

        HostSettings.Current = HostSettings.FromValues(values);
        ChannelSdkStandIn.currentActivity = new ChannelSdkStandIn(HostSettings.Current);
        AppFacade.Reset();
        ResetConstants();
    }

    /// <summary>Every service host setting the presets and the constants read.</summary>
    public static IReadOnlyList<string> HostKeys { get; } =
    [
        "VersionHostL", "VersionHostQ", "VersionHostD", "VersionHostTVTrial", "VersionHostTVQA", "VersionHostTV",
        "VersionHostKRQA", "VersionHostKR", "VersionHostTWTest", "VersionHostTW", "VersionHostQX", "VersionHostVZ",
        AppConst.ResourceLanSetting,
    ];

    public NullRenderBackend Backend { get; }

    /// <summary>The keyboard and pointer, sampled at the end of every frame as the window does.</summary>
    public ScriptedInputSource Device { get; } = new();

    public SceneObject GameManagerObject => SceneObject.Find(Facade.GameManagerObjectName)!;

    /// <summary>The scene objects that the start-up command keeps alive.</summary>
    public void CreateStartObjects()
    {
        foreach (var name in new[] { "GameManager", "GuiCamera", "EventSystem", "SceneTextCamera", "MinMapCamera" })
        {
            _ = new SceneObject(name);
        }
    }

    /// <summary>
    /// Points every service host at a dev back-end on loopback (a resource folder whose manifest
    /// lists nothing), so the version service answers and the resource update has nothing to do.
    /// </summary>
    public void ServeVersions()
    {
        var content = Directory.CreateDirectory(Path.Combine(TempFolder, "server")).FullName;
        File.WriteAllText(Path.Combine(content, "files.txt"), "");
        backEnd = DevServer.DevBackEnd.Start("127.0.0.1:0", content);
        HostSettings.Current = HostSettings.FromValues(HostKeys.Select(key => new KeyValuePair<string, string>(key, backEnd.HostAndPort)));
    }

    /// <summary>Whether the version service has run: each run logs the address it asks.</summary>
    public bool VersionServiceRan => CountRuns(Log) > 0;

    /// <summary>Counts version-service runs from now on.</summary>
    public Func<int> CountVersionServiceRuns()
    {
        var before = CountRuns(Log);
        return () => CountRuns(Log) - before;
    }

    private static int CountRuns(LogCapture log) =>
        log.Entries.Count(e => e.Message.StartsWith("Version service: ", StringComparison.Ordinal));

    protected override void Dispose(bool disposing)
    {
        EngineLoop.Reset();
        backEnd?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Input.Reset();
        AppFacade.Reset();
        HostSettings.Current = HostSettings.FromValues([]);
    }

    private static void ResetConstants()
    {
        AppConst.platformType = 1;
        AppConst.subChannelId = AppConst.SubChannelUnreported;
        AppConst.timestampDelta = TimeSpan.Zero;
        AppConst.zoneSecs = 0;
        AppConst.m_GameMgr = null;
        AppConst.WebUrl = AppConst.StartWebUrl(HostSettings.Current);
        AppVerInfoMgr.NetType = 2;
        AppVerInfoMgr.VerDefine = "vorn_bt7vz";
        AppVerInfoMgr.VerRequestUrl = "http://" + HostSettings.Current.Host(Main.HostD) + "/getVerfile.php";
        AppVerInfoMgr.mErrorRetn = null;
        AppVerInfoMgr.BuglyAppIDForiOS = "e1a05c7b48";
        AppVerInfoMgr.BuglyAppIDForAndroid = "9e6a0b5d71";
        LoadingMgr.Reset();
    }
}
