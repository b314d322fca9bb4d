using System.Globalization;
using Engine;

namespace Ostrel;

/// <summary>
/// The download worker's manager (registry name "ThreadManager"): starts the worker at creation
/// and stops it at destruction, hands it files (one that replaces what was asked, or a list the
/// worker fetches one after another without waiting), and each frame turns the worker's shared
/// counters into framework messages: "UpdateDownload" with the local path of every file done
/// since the last frame, after the client's callback has seen it, and otherwise the speed text
/// "UpdateProgress" while bytes arrive. It owns what it shares with the worker (<see cref="handover"/>).
/// </summary>
public class ThreadManager : Manager
{
    public Action<NotiData>? func;
    public string currDownFile = "";
    public Action<NotiData>? m_SyncEvent;
    public float timeCur;
    public int lastdownfilelen;

    /// <summary>All bytes received at the last speed sample.</summary>
    private long lastReceivedTotal;

    /// <summary>The last sample saw no bytes and said so: once the update is over the speed text
    /// would otherwise be made again and sent every frame for as long as the game runs.</summary>
    private bool reportedStill;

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
        timeCur = Time.secondsSinceStart;
        lastReceivedTotal = 0;
        reportedStill = false;
        if (ev is not null)
        {
            OnDownloadFile(ev.evParams);
        }
    }

    /// <summary>Queues one more file behind those handed over (params as for <see cref="OnDownloadFile"/>); the worker fetches it as soon as it is free.</summary>
    public void QueueDownload(ThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        var worker = ABDownloadThread.inst ?? throw new InvalidOperationException("the download worker is not running");
        worker.queueUrl(ev.evParams[0] as string ?? "", ev.evParams[1] as string ?? "", worker.attempts);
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
    /// Each finished file is reported once, in the order the worker finished them, also an empty
    /// file (which never raises the byte count). In a frame without one, the speed of what
    /// arrived since the last sample, counted over every file; none when the file in flight has
    /// fewer bytes than at the last sample (it started again), and none again after a sample that
    /// saw no bytes while still none arrive.
    /// </summary>
    protected override void Update()
    {
        var reported = false;
        while (handover.TakeFinished(out var finished))
        {
            reported = true;
            currDownFile = finished.file;
            m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, finished.file));
        }

        if (reported)
        {
            // The next file counts from zero.
            lastdownfilelen = 0;
            return;
        }

        var received = handover.downfilelen;
        var total = handover.totalReceived;
        if (total < 1)
        {
            return;
        }

        var now = Time.secondsSinceStart;
        var dt = Math.Max(now - timeCur, 0.001f);
        var still = total == lastReceivedTotal;
        if (received >= lastdownfilelen && !(still && reportedStill))
        {
            var speed = ((total - lastReceivedTotal) / 1024) / dt;
            m_SyncEvent?.Invoke(new NotiData(NotiConst.UPDATE_PROGRESS, speed.ToString("0.00", CultureInfo.InvariantCulture) + " kb/s"));
        }

        reportedStill = still;

        lastdownfilelen = received;
        lastReceivedTotal = total;
        timeCur = now;
    }

    protected override void OnDestroy() => ABDownloadThread.close();
}
