using DevServer;
using Engine;
using Ostrel;
using TestSupport;

namespace Update.Tests;

/// <summary>
/// One resource update against the dev back-end over loopback, in frames of 1/30 s: the test
/// world's packaged folder and content directory, a server folder, the start-up objects and the
/// resource base pointing at the back-end. <see cref="Start"/> runs "StartUp", whose last
/// manager begins the update.
/// </summary>
public sealed class UpdateWorld : TestWorld
{
    public const string VerDefine = "vorn_bt7vz";

    public UpdateWorld(params (string Key, string Value)[] settings)
        : base("ostrel-update-", frameSeconds: 1.0 / 30)
    {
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
        Messages = new SceneObject("MessageLog").AddComponent<MessageLog>();
        Messages.Listen(NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESSVALUE, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD);
    }

    public DevBackEnd BackEnd { get; }

    public MessageLog Messages { get; }

    public string ServerFolder => Path.Combine(TempFolder, "server");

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
            _ = new SceneObject(name);
        }

        AppFacade.Instance.StartUp();
    }

    /// <summary>Runs the update to its end: scripts started, or the update stopped.</summary>
    public void RunToEnd() => RunUntil(() => GameManager.initialize || Game.updateFailed
        || Log.Entries.Any(e => e.Message.Contains("StreamingAssets' can't be opened", StringComparison.Ordinal)));

    /// <summary>How often the back-end was asked for the file.</summary>
    public int Fetches(string name) => BackEnd.RequestCount(name);

    public string? LocalText(string name) => File.Exists(Path.Combine(DataFolder, name)) ? File.ReadAllText(Path.Combine(DataFolder, name)) : null;

    protected override void Dispose(bool disposing)
    {
        EngineLoop.Reset();
        AppFacade.Reset();
        LoadingMgr.Reset();
        BackEnd.DisposeAsync().AsTask().GetAwaiter().GetResult();
        HostSettings.Current = HostSettings.FromValues([]);
    }
}
