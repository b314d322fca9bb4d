using DevServer;
using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>
/// One resource update against the dev back-end over loopback: a temporary packaged folder, a
/// temporary content directory and a server folder; a fresh engine world with the start-up
/// objects; the resource base pointing at the back-end. <see cref="Start"/> runs "StartUp",
/// whose last manager begins the update; <see cref="RunUntil"/> runs frames until a condition.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public const string VerDefine = "vorn_bt7vz";

    private readonly string root = Directory.CreateTempSubdirectory("ostrel-update-").FullName;

    public UpdateWorld(params (string Key, string Value)[] settings)
    {
        EngineLoop.Reset();
        Application.SetPaths(
            dataFolder: Path.Combine(root, "program"),
            streamingAssetsFolder: Path.Combine(root, "packaged"),
            persistentDataFolder: Path.Combine(root, "persistent"));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        Loop = new EngineLoop(Clock);
        HostSettings.Current = HostSettings.FromValues(settings.Select(s => new KeyValuePair<string, string>(s.Key, s.Value)));
        AppFacade.Reset();
        LoadingMgr.Reset();
        GameManager.initialize = false;
        AppConst.IsMinPkg = false;
        AppConst.BundleVer = "";
        AppConst.m_GameMgr = null;
        AppConst.platformType = 1;
        Directory.CreateDirectory(ServerFolder);
        BackEnd = DevBackEnd.Start("127.0.0.1:0", ServerFolder);
        AppConst.WebUrl = $"http://{BackEnd.HostAndPort}/magres/{VerDefine}/android/";
        Messages = new GameObject("MessageLog").AddComponent<MessageLog>();
        Messages.Listen(NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESSVALUE, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD);
    }

    public FakeClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public DevBackEnd BackEnd { get; }

    public LogCapture Log { get; } = new();

    public MessageLog Messages { get; }

    public string ServerFolder => Path.Combine(root, "server");

    public string PackagedFolder => Application.streamingAssetsPath;

    /// <summary>The content directory (DataPath), without the trailing "/".</summary>
    public string DataFolder => AppConst.DataPath.TrimEnd('/');

    public GameManager Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;

    public ContentTree Server() => new(ServerFolder);

    public ContentTree Packaged() => new(PackagedFolder);

    public ContentTree Local() => new(DataFolder);

    /// <summary>Creates the kept start-up objects and runs "StartUp": the managers, the last of which starts the update.</summary>
    public void Start()
    {
        foreach (var name in new[] { "GameManager", "GuiCamera", "EventSystem", "SceneTextCamera", "MinMapCamera" })
        {
            _ = new GameObject(name);
        }

        AppFacade.Instance.StartUp();
    }

    /// <summary>Runs frames (1/30 s of fake time each, a short real pause so the worker moves) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the condition did not hold within " + seconds + " s; log: "
                    + string.Join(" | ", Log.Entries.TakeLast(12).Select(e => e.Message)));
            }

            Clock.Advance(1.0 / 30);
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        Clock.Advance(1.0 / 30);
        Loop.Tick();
    }

    /// <summary>Runs the update to its end: scripts started, or the update stopped.</summary>
    public void RunToEnd() => RunUntil(() => GameManager.initialize || Game.updateFailed
        || Log.Entries.Any(e => e.Message.Contains("StreamingAssets' can't be opened", StringComparison.Ordinal)));

    /// <summary>How often the back-end was asked for the file.</summary>
    public int Fetches(string name) => BackEnd.RequestCount(name);

    public string? LocalText(string name) => File.Exists(Path.Combine(DataFolder, name)) ? File.ReadAllText(Path.Combine(DataFolder, name)) : null;

    public void Dispose()
    {
        EngineLoop.Reset();
        AppFacade.Reset();
        LoadingMgr.Reset();
        Log.Dispose();
        BackEnd.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Application.ResetOverrides();
        HostSettings.Current = HostSettings.FromValues([]);
        Directory.Delete(root, recursive: true);
    }
}
