using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using Engine;

namespace Ostrel;

/// <summary>
/// The resource update (registry name "GameManager"), created last by "StartUp". It compares the
/// packaged manifest, the content directory's manifest merged with its download journal, and
/// the server manifest; fetches every file that differs one at a time through the download
/// worker, checking each against the server's MD5 before it counts; records each finished file
/// in the journal; reports progress to the loading screen; then reads the content version,
/// initialises the asset bundle manager and starts the scripts. A minimum package fetches only
/// script files first and the rest later in the background, on the scripts' request.
/// </summary>
public class GameManager : Manager, IContentDirectory
{
    public const string FilesName = "files.txt";
    public const string JournalName = "filesdl.txt";
    public const string ServerManifestName = "tempfiles.txt";
    public const string BundleVerName = "bundlever.txt";
    public const long ConfirmThreshold = 5242880;

    /// <summary>The loading screen's text when the scripts do not start, before the first line of the reason.</summary>
    public const string StartFailedText = "启动失败!>>";

    /// <summary>Setting: milliseconds of a frame the main thread spends on arrived files before it leaves the rest to the next frame.</summary>
    public const string FrameBudgetSetting = "UpdateFrameBudgetMs";

    /// <summary>How many times a file whose bytes do not match the server's MD5 is fetched again before the update stops.</summary>
    public const int VerifyAttempts = 5;

    private const string StampFormat = "yyyymmddhhmmss";

    public static bool initialize;

    public Dictionary<string, string>? packFiles;
    public int luaFilesCount;
    public Dictionary<string, abdata> dataResDict = new(StringComparer.Ordinal);
    public Dictionary<string, abdata>? abDict;
    public Dictionary<string, string> downloadFilesMD5 = new(StringComparer.Ordinal);
    public Dictionary<string, int> downloadFilesSize = new(StringComparer.Ordinal);
    public Dictionary<string, bool> downloadFiles = new(StringComparer.Ordinal);
    public List<string> backDownloadFiles = [];
    public Dictionary<string, abdata> notHaveAb = new(StringComparer.Ordinal);
    public List<string> firstDownList = [];
    public string curDownName = "";
    public float fprogmd5 = 0.3f;
    public bool isSetMiniState;
    public bool isAllDownload;
    public bool isBackDownload;
    public bool BackDownloadDone;
    public float BackDownProgress;
    public bool isBeginLoad;

    /// <summary>The files the foreground download fetches, in order, with their server records.</summary>
    private readonly List<abdata> downloadList = [];

    /// <summary>The packaged manifest's lines, read in one frame and parsed in the next.</summary>
    private string[] packagedLines = [];

    /// <summary>The package type as this run of the update read it.</summary>
    private bool isMini;

    /// <summary>The foreground download: the cache breaker of this run, the file in flight and its attempt.</summary>
    private string downloadStamp = "";
    private int downloadIndex;
    private int verifyAttempt;
    private double frameBudgetMs;

    /// <summary>The local paths of <see cref="downloadList"/>, in its order.</summary>
    private readonly List<string> downloadLocals = [];

    /// <summary>The download journal, open from the foreground download's first recorded file to its end: one write a file, no open and close each time.</summary>
    private FileStream? journal;

    /// <summary>Where the update stands; it waits only in the phases that span frames.</summary>
    public UpdatePhase phase { get; private set; }

    /// <summary>The update stopped (no server manifest, a file that could not be fetched or never matched its MD5, scripts that did not start).</summary>
    public bool updateFailed => phase == UpdatePhase.Failed;

    /// <summary>The message of the large-download confirmation when it was shown, else none.</summary>
    public string? confirmText { get; private set; }

    string IContentDirectory.DataPath => AppConst.DataPath;

    string IContentDirectory.AppContentPath => AppConst.AppContentPath();

    public bool IsExistedFile(string name) => dataResDict.ContainsKey(name);

    public bool IsMinPkg()
    {
        var path = AppConst.DataPath + AppConst.PkgTypeName;
        return File.Exists(path) && File.ReadAllText(path) == "min";
    }

    public bool HaveAb(string abname)
    {
        ArgumentNullException.ThrowIfNull(abname);
        if (!AppConst.IsMinPkg)
        {
            return true;
        }

        var name = abname.EndsWith(AppConst.ExtName, StringComparison.Ordinal) && abname.Contains('.', StringComparison.Ordinal)
            ? abname[..abname.IndexOf('.', StringComparison.Ordinal)]
            : abname;
        return !notHaveAb.ContainsKey(name);
    }

    public void AddFirstLoad(string abname)
    {
        if (!firstDownList.Contains(abname))
        {
            firstDownList.Add(abname);
        }
    }

    public void StartBackDownload()
    {
        if (!isBackDownload)
        {
            isBackDownload = true;
            StartRoutine(OnBackDownload());
        }
    }

    public float GetBackDownProgress() => BackDownProgress;

    public bool GetBackDownDone() => BackDownloadDone;

    public bool GetBackDownload() => isBackDownload;

    public void SetBackDownload(bool flag) => isBackDownload = flag;

    /// <summary>Bytes still to fetch in the background, less what has arrived of the file in flight.</summary>
    public long LeftDownLoad()
    {
        if (abDict is null)
        {
            return 0;
        }

        long left = 0;
        foreach (var name in backDownloadFiles)
        {
            if (abDict.TryGetValue(name, out var entry) || abDict.TryGetValue(name + AppConst.ExtName, out entry))
            {
                left += entry.size;
            }
        }

        // The file in flight is still on the list, counted whole: take off what has arrived.
        // A finished foreground file is on no list, so it takes nothing off.
        if (abDict.TryGetValue(curDownName, out var current) && backDownloadFiles.Contains(curDownName))
        {
            left += ThreadManager.downfilelen - current.size;
        }

        return left;
    }

    public int NetState() => Application.internetReachability switch
    {
        NetworkReachability.NotReachable => 0,
        NetworkReachability.ReachableViaCarrierDataNetwork => 1,
        _ => 2,
    };

    public void CheckExtractResource() => BeginUpdate();

    public void GetMinPkgState() => ReadPackageType();

    public void BeginLoad() => isBeginLoad = true;

    public void EndLoad()
    {
    }

    /// <summary>Initialises the asset bundle manager from the manifest bundle; on success starts the scripts.</summary>
    public void OnResourceInited()
    {
        var resources = ResManager;
        if (resources is null)
        {
            Debug.LogError("GameManager: no resource manager to initialise");
            return;
        }

        resources.Initialize(AppConst.AssetDir, () =>
        {
            if (resources.manifest is null)
            {
                Debug.LogError("GameManager: the bundle manifest \"" + AppConst.AssetDir + "\" could not be read");
                return;
            }

            Debug.Log("Initialize OK!!!");
            if (!StartScripts())
            {
                return;
            }

            phase = UpdatePhase.ScriptsStarted;
            initialize = true;
        });
    }

    public void OnUpdateFailed(string file) => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新失败!>>" + file);

    public bool IsDownOK(string file) => downloadFiles.ContainsKey(file);

    public void OnThreadCompleted(NotiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.evName == NotiConst.UPDATE_DOWNLOAD && data.evParam is string local)
        {
            downloadFiles.TryAdd(local, true);
        }
    }

    protected override void Awake()
    {
        KeepAcrossSceneLoads(sceneObject);
        Debug.Log("GameManager init");
        BeginUpdate();
        Screen.sleepTimeout = ScreenSleep.NeverSleep;
        Application.targetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>
    /// The end: the network first, while the scripts can still hear "Network.Unload", then the
    /// gate and login processors, then the script runtime. (The engine destroys an object's
    /// components last first, so this runs before the other managers' own OnDestroy.)
    /// </summary>
    protected override void OnDestroy()
    {
        CloseJournal();
        if (NetWork is { } network)
        {
            network.Unload();
            network.UnInit();
        }
        GateProcessor?.UnInit();
        LoginProcessor?.UnInit();
        LuaManager?.Close();
        Debug.Log("~GameManager was destroyed");
    }

    private void Send(string name, object? body) => facade.SendMessageCommand(name, body);

    /// <summary>Starts the update from its first step (at creation, and again from the retry dialog).</summary>
    private void BeginUpdate()
    {
        Debug.Log("OnUpdateResource begin");
        frameBudgetMs = Math.Max(0, HostSettings.Current.GetInt(FrameBudgetSetting, 5));
        confirmText = null;
        packFiles = null;
        isSetMiniState = false;
        Directory.CreateDirectory(AppConst.DataPath);
        Send(NotiConst.UPDATE_MESSAGE, "资源初始化...");
        var path = AppConst.AppContentPath() + FilesName;
        packagedLines = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8).Split('\n') : [];
        phase = UpdatePhase.ReadingPackagedManifest;
    }

    /// <summary>One frame of the update: the step of the phase it waits in.</summary>
    protected override void Update()
    {
        switch (phase)
        {
            case UpdatePhase.ReadingPackagedManifest:
                ReadPackagedManifest();
                Check();
                break;
            case UpdatePhase.Downloading:
                StepDownload();
                break;
            case UpdatePhase.RecordingBackgroundList:
                Finish();
                break;
        }
    }

    /// <summary>The package type, the local manifest, the server manifest and the choice of files, in one frame.</summary>
    private void Check()
    {
        ReadPackageType();
        isMini = AppConst.IsMinPkg;
        if (!isMini)
        {
            BackDownProgress = 1;
            BackDownloadDone = true;
        }

        var candidates = DownloadedTmplFiles(AppConst.DataPath);
        if (!ReadServerManifest(candidates, isMini))
        {
            Fail(FilesName);
            return;
        }

        Decide(candidates);
        long total = downloadList.Sum(entry => (long)entry.size);
        if (total < 1)
        {
            isAllDownload = true;
            AfterDownload();
            return;
        }

        isAllDownload = false;
        if (total <= ConfirmThreshold || NetState() == 2)
        {
            BeginDownloadList();
            return;
        }

        confirmText = string.Format(CultureInfo.InvariantCulture, "需要下载({0}MB)的资源.", (total * 9.536743e-7).ToString("f2", CultureInfo.InvariantCulture));
        phase = UpdatePhase.WaitingForConfirmation;
        if (Main.msInst is { } main)
        {
            main.ErrorRetn(confirmText, true, BeginDownloadList);
        }
        else
        {
            Debug.LogError("GameManager: no entry to confirm the download: " + confirmText);
        }
    }

    private void ReadPackagedManifest()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        luaFilesCount = 0;
        foreach (var raw in packagedLines)
        {
            var fields = raw.TrimEnd('\r').Split('|');
            if (fields.Length < 2 || fields[0].Length == 0 || fields[0] == AppConst.PkgTypeName || files.ContainsKey(fields[0]))
            {
                continue;
            }

            files[fields[0]] = fields[1];
            if (fields[0].Contains("lua/", StringComparison.Ordinal))
            {
                luaFilesCount++;
            }
        }

        packFiles = files;
        packagedLines = [];
    }

    private void ReadPackageType()
    {
        var local = AppConst.DataPath + AppConst.PkgTypeName;
        var path = File.Exists(local) ? local : AppConst.AppContentPath() + AppConst.PkgTypeName;
        AppConst.IsMinPkg = File.Exists(path) && File.ReadAllText(path, Encoding.UTF8) == "min";
        isSetMiniState = true;
    }

    /// <summary>The local manifest merged with the journal (rewritten sorted, the journal deleted); returns the candidate list.</summary>
    private List<string> DownloadedTmplFiles(string dataPath)
    {
        Send(NotiConst.UPDATE_MESSAGE, "初始化...");
        dataResDict.Clear();
        var candidates = new List<string>();
        var files = dataPath + FilesName;
        if (File.Exists(files))
        {
            foreach (var entry in ResourceManifest.ReadEntries(File.ReadAllText(files, Encoding.UTF8), dataPath))
            {
                if (dataResDict.TryAdd(entry.file, entry))
                {
                    candidates.Add(entry.file);
                }
            }
        }

        var journal = dataPath + JournalName;
        if (File.Exists(journal))
        {
            foreach (var entry in ResourceManifest.ReadEntries(File.ReadAllText(journal, Encoding.UTF8), dataPath))
            {
                if (!dataResDict.ContainsKey(entry.file))
                {
                    candidates.Add(entry.file);
                }

                dataResDict[entry.file] = entry;
            }

            candidates.Sort(StringComparer.Ordinal);
            var text = new StringBuilder();
            foreach (var name in candidates)
            {
                text.Append(dataResDict[name]).Append('\n');
            }

            ResourceManifest.WriteAtomically(files, text.ToString());
            File.Delete(journal);
        }

        foreach (var name in packFiles!.Keys)
        {
            if (!dataResDict.ContainsKey(name))
            {
                candidates.Add(name);
            }
        }

        return candidates;
    }

    /// <summary>Fetches the server manifest (synchronously), keeps a copy as "tempfiles.txt" and adds the new names to the candidates.</summary>
    private bool ReadServerManifest(List<string> candidates, bool isMini)
    {
        var stamp = "?v=" + DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
        var url = AppConst.WebUrl + FilesName + stamp;
        Debug.LogWarning("LoadUpdate---->>>" + url);
        byte[] bytes;
        try
        {
            bytes = HttpForm.GetBytes(url);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            Debug.LogError("GameManager: the server manifest could not be fetched: " + e.Message);
            return false;
        }

        if (!IsSignedByPublisher(bytes, stamp))
        {
            return false;
        }

        Directory.CreateDirectory(AppConst.DataPath);
        var copy = AppConst.DataPath + ServerManifestName;
        File.WriteAllBytes(copy, bytes);
        abDict = new Dictionary<string, abdata>(StringComparer.Ordinal);
        foreach (var entry in ResourceManifest.ReadEntries(File.ReadAllText(copy, Encoding.UTF8), AppConst.DataPath))
        {
            abDict[entry.file] = entry;
            downloadFilesMD5[entry.file] = entry.md5;
            downloadFilesSize.TryAdd(entry.file, entry.size);
            if (!dataResDict.ContainsKey(entry.file) && !packFiles!.ContainsKey(entry.file)
                && !(isMini && !entry.file.Contains("lua/", StringComparison.Ordinal)))
            {
                candidates.Add(entry.file);
            }
        }

        return true;
    }

    /// <summary>
    /// With a publisher's key set, the manifest counts only when "files.txt.sig" beside it is
    /// that key's signature of its bytes: otherwise whoever answers in the server's place could
    /// list scripts of their own, with their MD5s. Without a key every manifest counts.
    /// </summary>
    private static bool IsSignedByPublisher(byte[] manifest, string stamp)
    {
        var keyText = HostSettings.Current.GetString(ManifestSignature.PublicKeySetting, "");
        if (keyText.Trim().Length == 0)
        {
            return true;
        }

        if (!ManifestSignature.TryParsePublicKey(keyText, out var key))
        {
            Debug.LogError($"GameManager: the setting {ManifestSignature.PublicKeySetting} is no P-256 public key; the server manifest is refused");
            return false;
        }

        using (key)
        {
            string signature;
            try
            {
                signature = Encoding.ASCII.GetString(HttpForm.GetBytes(AppConst.WebUrl + ManifestSignature.SignatureName + stamp));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                Debug.LogError($"GameManager: the server manifest is refused: its signature {ManifestSignature.SignatureName} could not be fetched ({e.Message})");
                return false;
            }

            if (!ManifestSignature.Verify(key!, manifest, signature))
            {
                Debug.LogError($"GameManager: the server manifest is refused: {ManifestSignature.SignatureName} is not the publisher's signature of it");
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Picks the files whose local or packaged MD5 differs from the server's, deleting their
    /// stale local copies. A file the local manifest lists is fetched again when it is not in
    /// the content directory with its recorded size: the manifest alone cannot tell that it was
    /// deleted or cut, and the game would start without it.
    /// </summary>
    private void Decide(List<string> candidates)
    {
        downloadList.Clear();
        var count = candidates.Count;
        var k = 0;
        foreach (var name in candidates)
        {
            if (name == AppConst.PkgTypeName || !abDict!.TryGetValue(name, out var server))
            {
                continue;
            }

            var path = (AppConst.DataPath + name).Trim();
            if (dataResDict.TryGetValue(name, out var local)
                ? local.md5 == server.md5 && IsInPlace(path, local)
                : packFiles!.TryGetValue(name, out var packed) && packed.Trim() == server.md5)
            {
                continue;
            }

            if (File.Exists(path))
            {
                File.Delete(path);
            }

            downloadList.Add(server);
            Send(NotiConst.UPDATE_PROGRESSVALUE, (k + 1) / (float)count * fprogmd5);
            k++;
        }
    }

    /// <summary>Whether the local manifest's file is in the content directory with its recorded size (logged when not).</summary>
    private static bool IsInPlace(string path, abdata local)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            Debug.LogWarning($"GameManager: {local.file} is listed but missing from the content directory; fetching it again");
            return false;
        }

        if (file.Length != local.size)
        {
            Debug.LogWarning($"GameManager: {local.file} has {file.Length} bytes, the local manifest says {local.size}; fetching it again");
            return false;
        }

        return true;
    }

    /// <summary>
    /// The foreground download over the chosen files (after the confirmation when one was asked):
    /// the whole list goes to the worker at once, which fetches ahead on its connection while
    /// the main thread checks and records the files in list order as they arrive.
    /// </summary>
    private void BeginDownloadList()
    {
        downloadStamp = DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
        downloadIndex = 0;
        downloadLocals.Clear();
        CloseJournal();
        phase = UpdatePhase.Downloading;
        var threads = ThreadManager ?? throw new InvalidOperationException("the thread manager must exist before the update downloads");
        threads.func = OnThreadCompleted;
        for (var i = 0; i < downloadList.Count; i++)
        {
            var entry = downloadList[i];
            var local = LocalPath(entry.file);
            downloadLocals.Add(local);
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            downloadFiles.Remove(local);
            var ev = DownloadEvent(entry);
            if (i == 0)
            {
                threads.BackDownload(ev);
            }
            else
            {
                threads.QueueDownload(ev);
            }
        }

        isBeginLoad = true;
        BeginFile();
    }

    /// <summary>The file of the list the main thread waits for next: its status text, its first attempt.</summary>
    private void BeginFile()
    {
        var entry = downloadList[downloadIndex];
        if (!AppConst.SrvChg)
        {
            if (downloadIndex == 0)
            {
                Send(NotiConst.UPDATE_MESSAGE, "正在更新资源文件，请稍候......");
            }
        }
        else
        {
            Send(NotiConst.UPDATE_MESSAGE, "正在更新资源文件，请稍候" + entry.file);
        }

        verifyAttempt = 1;
        curDownName = entry.file;
        Debug.Log("being download>" + DownloadUrl(entry));
    }

    /// <summary>Asks for the file again, behind what the worker already has in hand.</summary>
    private void FetchAgain(abdata entry)
    {
        verifyAttempt++;
        Debug.Log("being download>" + DownloadUrl(entry));
        downloadFiles.Remove(LocalPath(entry.file));
        ThreadManager!.QueueDownload(DownloadEvent(entry));
    }

    private string DownloadUrl(abdata entry) => AppConst.WebUrl + entry.file + "?v=" + downloadStamp;

    private ThreadEvent DownloadEvent(abdata entry) =>
        new() { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [DownloadUrl(entry), LocalPath(entry.file), downloadFilesMD5[entry.file]] };

    /// <summary>
    /// A frame of the foreground download: every file of the list that has arrived, in order,
    /// up to <see cref="FrameBudgetSetting"/> of the frame, is checked against the server's MD5
    /// and recorded; a mismatch fetches it again (up to <see cref="VerifyAttempts"/>), a transfer
    /// that gave up stops the update.
    /// </summary>
    private void StepDownload()
    {
        var started = Stopwatch.GetTimestamp();
        while (phase == UpdatePhase.Downloading && IsDownOK(downloadLocals[downloadIndex]))
        {
            RecordArrived();
            if (Stopwatch.GetElapsedTime(started).TotalMilliseconds >= frameBudgetMs)
            {
                return;
            }
        }
    }

    private void RecordArrived()
    {
        var entry = downloadList[downloadIndex];
        var local = downloadLocals[downloadIndex];
        var result = ThreadManager!.handover.Finished(local);
        if (!result.succeeded)
        {
            Debug.LogError("GameManager: the download of " + entry.file + " gave up");
            Fail(entry.file);
            return;
        }

        if (!Verify(local, entry.md5, result.md5))
        {
            if (verifyAttempt >= VerifyAttempts)
            {
                Fail(entry.file);
                return;
            }

            FetchAgain(entry);
            return;
        }

        journal ??= ResourceManifest.OpenJournal(AppConst.DataPath + JournalName);
        ResourceManifest.AppendJournal(journal, entry);
        dataResDict[entry.file] = entry;
        downloadIndex++;
        var total = downloadList.Count;
        Send(NotiConst.UPDATE_PROGRESSVALUE, downloadIndex == total ? 1f : fprogmd5 + ((1 - fprogmd5) * downloadIndex / total));
        if (downloadIndex < total)
        {
            BeginFile();
            return;
        }

        isAllDownload = true;
        AfterDownload();
    }

    /// <summary>After the foreground download: the texts cleared, a minimum package's background list (a frame's pause), then the rest.</summary>
    private void AfterDownload()
    {
        CloseJournal();
        Send(NotiConst.UPDATE_MESSAGE, "");
        Send(NotiConst.UPDATE_PROGRESS, "");
        if (isMini)
        {
            RecordBackgroundList();
            phase = UpdatePhase.RecordingBackgroundList;
            return;
        }

        Finish();
    }

    /// <summary>The content version, then the asset bundle manager and the scripts.</summary>
    private void Finish()
    {
        ReadBundleVer();
        phase = UpdatePhase.InitialisingAssets;
        OnResourceInited();
    }

    /// <summary>
    /// The update stops: "更新失败!>>" + the file on the loading screen, and the entry's dialog,
    /// whose retry button runs the update again from its first step.
    /// </summary>
    private void Fail(string file)
    {
        phase = UpdatePhase.Failed;
        CloseJournal();
        // The worker may be fetching ahead: what it has in hand is of no use now.
        ABDownloadThread.inst?.cancel();
        OnUpdateFailed(file);
        ShowRetry("更新失败!>>" + file);
    }

    private static void ShowRetry(string text)
    {
        if (Main.msInst is { } main)
        {
            main.ErrorRetn(text, false, () => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.CheckExtractResource());
        }
    }

    private void CloseJournal()
    {
        journal?.Dispose();
        journal = null;
    }

    private static string LocalPath(string name) => (AppConst.DataPath + name).Trim();

    /// <summary>
    /// Whether the received file is the server's: a file that is missing or whose MD5 differs is
    /// deleted and counts as a failed attempt, so the scripts only ever run verified bytes.
    /// </summary>
    private static bool Verify(string local, string expected, string? received)
    {
        if (!File.Exists(local))
        {
            Debug.LogError("GameManager: the download of " + local + " gave no file");
            return false;
        }

        var md5 = received ?? ResourceManifest.FileMd5(local);
        if (md5 == expected)
        {
            return true;
        }

        Debug.LogError($"GameManager: {local} has MD5 {md5}, the server manifest says {expected}; fetching it again");
        File.Delete(local);
        return false;
    }

    private void BeginDownload(string url, string file, int cursize, string md5)
    {
        var threads = ThreadManager ?? throw new InvalidOperationException("the thread manager must exist before the update downloads");
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, file, md5] };
        threads.func = OnThreadCompleted;
        threads.BackDownload(ev);
    }

    private void RecordBackgroundList()
    {
        backDownloadFiles.Clear();
        notHaveAb.Clear();
        foreach (var (name, entry) in abDict!)
        {
            if (dataResDict.ContainsKey(name) || packFiles!.ContainsKey(name))
            {
                continue;
            }

            backDownloadFiles.Add(name);
            if (name.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            {
                notHaveAb[name[..^AppConst.ExtName.Length]] = entry;
            }
            else if (name.Contains('.', StringComparison.Ordinal))
            {
                notHaveAb[name] = entry;
            }
        }

        backDownloadFiles.Sort(StringComparer.Ordinal);
        BackDownloadDone = backDownloadFiles.Count == 0;
        BackDownProgress = BackDownloadDone ? 1 : 0;
    }

    private IEnumerator OnBackDownload()
    {
        var dataPath = AppConst.DataPath;
        var stamp = DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
        var total = backDownloadFiles.Count;
        var count = 0;
        var journal = dataPath + JournalName;
        var failures = 0;
        while (isBackDownload && backDownloadFiles.Count > 0)
        {
            var index = backDownloadFiles.Count - 1;
            var name = backDownloadFiles[index];
            var local = (dataPath + name).Trim();
            if (File.Exists(local))
            {
                File.Delete(local);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            Debug.Log(">>>>begin backdownload=" + name);
            curDownName = name;
            downloadFiles.Remove(local);
            BeginDownload(AppConst.WebUrl + name + "?v=" + stamp, local, 0, downloadFilesMD5[name]);
            while (!IsDownOK(local))
            {
                if (Application.internetReachability == NetworkReachability.NotReachable)
                {
                    isBackDownload = false;
                }

                if (!isBackDownload)
                {
                    ABDownloadThread.inst?.cancel();
                    if (File.Exists(local))
                    {
                        File.Delete(local);
                    }

                    yield break;
                }

                yield return null;
            }

            var result = ThreadManager!.handover.Finished(local);
            if (!result.succeeded)
            {
                Debug.LogError("GameManager: the background download of " + name + " gave up");
                OnUpdateFailed(name);
                break;
            }

            if (Verify(local, downloadFilesMD5[name], result.md5))
            {
                var key = name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? name[..^AppConst.ExtName.Length] : name;
                var record = notHaveAb.TryGetValue(key, out var known) ? known : new abdata(name, "", 0, 0);
                var entry = new abdata(name, downloadFilesMD5[name], record.size, record.type);
                ResourceManifest.AppendJournal(journal, entry);
                dataResDict[name] = entry;
                notHaveAb.Remove(key);
                backDownloadFiles.RemoveAt(index);
                count++;
                BackDownProgress = count / (float)total;
                failures = 0;
            }
            else
            {
                downloadFiles.Remove(local);
                if (++failures >= VerifyAttempts)
                {
                    OnUpdateFailed(name);
                    break;
                }
            }

            foreach (var first in firstDownList)
            {
                var at = backDownloadFiles.IndexOf(first);
                if (at >= 0)
                {
                    backDownloadFiles.RemoveAt(at);
                    backDownloadFiles.Add(first);
                }
            }

            firstDownList.Clear();
        }

        isBackDownload = false;
        if (backDownloadFiles.Count == 0)
        {
            BackDownProgress = 1;
            File.WriteAllText(dataPath + AppConst.PkgTypeName, "all");
            AppConst.IsMinPkg = false;
            LuaManager?.CallFunction("LoginManager.UpdatePkgType");
            BackDownloadDone = true;
        }
    }

    private void ReadBundleVer()
    {
        if (!dataResDict.ContainsKey(BundleVerName))
        {
            var packaged = AppConst.AppContentPath() + BundleVerName;
            if (File.Exists(packaged))
            {
                AppConst.BundleVer = File.ReadAllText(packaged, Encoding.UTF8);
            }
        }
        else if (File.Exists(AppConst.DataPath + BundleVerName))
        {
            AppConst.BundleVer = File.ReadAllText(AppConst.DataPath + BundleVerName, Encoding.UTF8);
        }
    }

    /// <summary>
    /// Script search path and bundles, the runtime, "Main.lua" and its "Main", then the
    /// per-frame looper. Scripts that do not start leave the start screen with the reason on
    /// it and in the log, and the retry dialog, rather than a silent screen.
    /// </summary>
    private bool StartScripts()
    {
        var scripts = LuaManager;
        if (scripts?.loader is null)
        {
            Debug.LogError("GameManager: no script manager to start");
            return false;
        }

        scripts.DataPath = AppConst.DataPath;
        scripts.loader.BundleReader ??= new ScriptBundleReader(this);
        if (scripts.InitStart())
        {
            return true;
        }

        var reason = scripts.startError ?? "";
        Debug.LogError("GameManager: the scripts did not start: " + reason);
        var firstLine = reason.Split('\n', 2)[0].Trim().TrimEnd(':');
        phase = UpdatePhase.Failed;
        var text = StartFailedText + firstLine;
        Send(NotiConst.UPDATE_MESSAGE, text);
        ShowRetry(text);
        return false;
    }
}
