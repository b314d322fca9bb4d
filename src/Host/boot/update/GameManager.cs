using System.Collections;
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

    /// <summary>The update stopped for good (no server manifest, or a file that never matched its MD5).</summary>
    public bool updateFailed { get; private set; }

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
            StartCoroutine(OnBackDownload());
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
            left += Volatile.Read(ref ThreadManager.downfilelen) - current.size;
        }

        return left;
    }

    public int NetState() => Application.internetReachability switch
    {
        NetworkReachability.NotReachable => 0,
        NetworkReachability.ReachableViaCarrierDataNetwork => 1,
        _ => 2,
    };

    public void CheckExtractResource() => StartCoroutine(OnUpdateResource());

    public void GetMinPkgState() => StartCoroutine(ReadPackageType());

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
            StartScripts();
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
        DontDestroyOnLoad(gameObject);
        Debug.Log("GameManager init");
        StartCoroutine(OnUpdateResource());
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>
    /// The end: the network first, while the scripts can still hear "Network.Unload", then the
    /// gate and login processors, then the script runtime. (The engine destroys an object's
    /// components last first, so this runs before the other managers' own OnDestroy.)
    /// </summary>
    protected override void OnDestroy()
    {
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

    private IEnumerator OnUpdateResource()
    {
        Debug.Log("OnUpdateResource begin");
        updateFailed = false;
        packFiles = null;
        var packaged = StartCoroutine(ReadPackagedManifest());
        while (packFiles is null)
        {
            yield return null;
        }

        isSetMiniState = false;
        StartCoroutine(ReadPackageType());
        while (!isSetMiniState)
        {
            yield return null;
        }

        var isMini = AppConst.IsMinPkg;
        if (!isMini)
        {
            BackDownProgress = 1;
            BackDownloadDone = true;
        }

        var candidates = DownloadedTmplFiles(AppConst.DataPath);
        if (!ReadServerManifest(candidates, isMini))
        {
            OnUpdateFailed(FilesName);
            updateFailed = true;
            yield break;
        }

        Decide(candidates);
        long total = downloadList.Sum(entry => (long)entry.size);
        if (total < 1)
        {
            isAllDownload = true;
        }
        else
        {
            isAllDownload = false;
            if (total <= ConfirmThreshold || NetState() == 2)
            {
                StartCoroutine(OnDownloadResource());
            }
            else
            {
                confirmText = string.Format(CultureInfo.InvariantCulture, "需要下载({0}MB)的资源.", (total * 9.536743e-7).ToString("f2", CultureInfo.InvariantCulture));
                if (Main.msInst is { } main)
                {
                    main.ErrorRetn(confirmText, true, () => StartCoroutine(OnDownloadResource()));
                }
                else
                {
                    Debug.LogError("GameManager: no entry to confirm the download: " + confirmText);
                }
            }
        }

        while (!isAllDownload)
        {
            if (updateFailed)
            {
                yield break;
            }

            yield return null;
        }

        Send(NotiConst.UPDATE_MESSAGE, "");
        Send(NotiConst.UPDATE_PROGRESS, "");
        if (isMini)
        {
            RecordBackgroundList();
            yield return null;
        }

        ReadBundleVer();
        OnResourceInited();
    }

    private IEnumerator ReadPackagedManifest()
    {
        Directory.CreateDirectory(AppConst.DataPath);
        Send(NotiConst.UPDATE_MESSAGE, "资源初始化...");
        var path = AppConst.AppContentPath() + FilesName;
        var lines = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8).Split('\n') : [];
        yield return null;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        luaFilesCount = 0;
        foreach (var raw in lines)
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
    }

    private IEnumerator ReadPackageType()
    {
        var local = AppConst.DataPath + AppConst.PkgTypeName;
        var path = File.Exists(local) ? local : AppConst.AppContentPath() + AppConst.PkgTypeName;
        AppConst.IsMinPkg = File.Exists(path) && File.ReadAllText(path, Encoding.UTF8) == "min";
        isSetMiniState = true;
        yield break;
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
        var url = AppConst.WebUrl + FilesName + "?v=" + DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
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

    /// <summary>Picks the files whose local or packaged MD5 differs from the server's, deleting their stale local copies.</summary>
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

            if (dataResDict.TryGetValue(name, out var local) ? local.md5 == server.md5 : packFiles!.TryGetValue(name, out var packed) && packed.Trim() == server.md5)
            {
                continue;
            }

            var path = (AppConst.DataPath + name).Trim();
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            downloadList.Add(server);
            Send(NotiConst.UPDATE_PROGRESSVALUE, (k + 1) / (float)count * fprogmd5);
            k++;
        }
    }

    private IEnumerator OnDownloadResource()
    {
        var dataPath = AppConst.DataPath;
        var stamp = DateTime.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
        var journal = dataPath + JournalName;
        var total = downloadList.Count;
        var i = 0;
        foreach (var entry in downloadList)
        {
            i++;
            var local = (dataPath + entry.file).Trim();
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            if (!AppConst.SrvChg)
            {
                if (i == 1)
                {
                    Send(NotiConst.UPDATE_MESSAGE, "正在更新资源文件，请稍候......");
                }
            }
            else
            {
                Send(NotiConst.UPDATE_MESSAGE, "正在更新资源文件，请稍候" + entry.file);
            }

            var url = AppConst.WebUrl + entry.file + "?v=" + stamp;
            var verified = false;
            for (var attempt = 1; attempt <= VerifyAttempts && !verified; attempt++)
            {
                Debug.Log("being download>" + url);
                isBeginLoad = true;
                curDownName = entry.file;
                downloadFiles.Remove(local);
                BeginDownload(url, local, 0, downloadFilesMD5[entry.file]);
                while (!IsDownOK(local))
                {
                    yield return null;
                }

                verified = Verify(local, entry.md5);
            }

            if (!verified)
            {
                OnUpdateFailed(entry.file);
                updateFailed = true;
                yield break;
            }

            ResourceManifest.AppendJournal(journal, entry);
            dataResDict[entry.file] = entry;
            Send(NotiConst.UPDATE_PROGRESSVALUE, i == total ? 1f : fprogmd5 + ((1 - fprogmd5) * i / total));
        }

        isAllDownload = true;
    }

    /// <summary>
    /// Whether the received file is the server's: a file that is missing or whose MD5 differs is
    /// deleted and counts as a failed attempt, so the scripts only ever run verified bytes.
    /// </summary>
    private static bool Verify(string local, string expected)
    {
        if (!File.Exists(local))
        {
            Debug.LogError("GameManager: the download of " + local + " gave no file");
            return false;
        }

        var md5 = ABDownloadThread.FinishedMd5(local) ?? ResourceManifest.FileMd5(local);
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

            if (Verify(local, downloadFilesMD5[name]))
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

    /// <summary>Script search path and bundles, the runtime, "Main.lua" and its "Main", then the per-frame looper.</summary>
    private void StartScripts()
    {
        var scripts = LuaManager;
        if (scripts?.loader is null)
        {
            Debug.LogError("GameManager: no script manager to start");
            return;
        }

        scripts.DataPath = AppConst.DataPath;
        scripts.loader.BundleReader ??= new ScriptBundleReader(this);
        scripts.InitStart();
    }
}
