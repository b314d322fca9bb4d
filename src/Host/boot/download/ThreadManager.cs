using System.Globalization;
using Engine;

namespace Ostrel;

/// <summary>
/// The download worker's manager (registry name "ThreadManager"): starts the worker at creation
/// and stops it at destruction, hands it one file at a time, and each frame turns the worker's
/// shared counters into framework messages: the speed text "UpdateProgress" while bytes arrive,
/// and "UpdateDownload" with the local path when the file is done, after the client's
/// callback has seen it. It owns what it shares with the worker (<see cref="handover"/>).
/// </summary>
public class ThreadManager : Manager
{
    public Action<NotiData>? func;
    public string currDownFile = "";
    public Action<NotiData>? m_SyncEvent;
    public float timeCur;
    public int lastdownfilelen;

    /// <summary>The counters, the finished-file record and the buffer shared with the worker.</summary>
    public DownloadHandover handover { get; } = new();

    /// <summary>Bytes of the current file so far: written by the worker, cleared by the main thread.</summary>
    public static int downfilelen => ABDownloadThread.inst?.handover.downfilelen ?? 0;

    /// <summary>The worker has finished the current file.</summary>
    public static bool isDownloaded => ABDownloadThread.inst?.handover.isDownloaded ?? false;

    /// <summary>Sets the client's completion callback and hands the event over.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        this.func = func;
        BackDownload(ev);
    }

    public void BackDownload(ThreadEvent? ev)
    {
        handover.Clear();
        timeCur = Time.realtimeSinceStartup;
        if (ev is not null)
        {
            OnDownloadFile(ev.evParams);
        }
    }

    /// <summary>Starts the transfer of params[0] (URL) to params[1] (local path); the MD5 in params[2] is checked by the resource update.</summary>
    public void OnDownloadFile(List<object> evParams)
    {
        ArgumentNullException.ThrowIfNull(evParams);
        currDownFile = evParams[1] as string ?? "";
        var worker = ABDownloadThread.inst ?? throw new InvalidOperationException("the download worker is not running");
        worker.addUrl(evParams[0] as string ?? "", currDownFile, worker.attempts);
    }

    /// <summary>Runs the client's callback, then sends the report as a framework message.</summary>
    public void OnSyncEvent(NotiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        func?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        ABDownloadThread.open(handover);
    }

    /// <summary>
    /// The completion is reported once, when the worker says the file is done, also for an empty
    /// file (which never raises the byte count above zero); the speed while bytes arrive.
    /// </summary>
    protected override void Update()
    {
        if (handover.isDownloaded)
        {
            handover.Clear();
            m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, currDownFile));
            return;
        }

        var received = handover.downfilelen;
        if (received < 1)
        {
            return;
        }

        var now = Time.realtimeSinceStartup;
        var dt = Math.Max(now - timeCur, 0.001f);
        if (received >= lastdownfilelen)
        {
            var speed = ((received - lastdownfilelen) / 1024) / dt;
            m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_PROGRESS, speed.ToString("0.00", CultureInfo.InvariantCulture) + " kb/s"));
        }

        lastdownfilelen = received;
        timeCur = now;
    }

    protected override void OnDestroy() => ABDownloadThread.close();
}
