using System.Collections;
using System.Text;
using Engine;
using Engine.UI;
using Lua;

namespace Ostrel;

/// <summary>
/// Loads content out of asset bundles for the scripts and the host. It reads the bundle manifest
/// once, resolves short bundle names to their paths, opens a bundle's dependencies before the
/// bundle, waits for bundles a minimum package has not fetched yet (asking the resource update
/// to fetch them first), and keeps every loaded asset as an original with a reference count,
/// keyed by asset name alone. Scene objects are clones of originals. A bundle is closed right
/// after the assets asked of it are out, unless it is marked permanent. One loading routine
/// runs per bundle path; the pending-request map keeps a bundle from being opened twice or
/// closed while it is being loaded. Main thread only; callbacks run in later frames. A callback
/// made from a script function is released once it has been called (host delegates are left alone).
/// </summary>
public class ResourceManager : SceneBehaviour
{
    /// <summary>The reference count that marks an original as permanent.</summary>
    public const int PermanentCount = 1073741823;

    public const string ManifestName = "StreamingAssets";
    public const string GrayShaderName = "tk2d/BlendVertexColor(Gray)";
    public const string FallbackIconName = "icon_que";

    private const string BundleExtension = ".bundle";

    public string m_BaseDownloadingURL = "";
    public string m_AppContentDownloadingURL = "";
    public string[] mChatSpriteAB = [];
    public Material? GrayMat;
    public string mTextureAb = "permanentui_texture.bundle";
    public string mShaderAb = "permanent_shader.bundle";
    public string mUITemplateAb = "permanentui.bundle";

    private readonly Dictionary<string, string> m_AllManifest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetOriginalInfo> mLoadedAssetOriginals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> mCachedMats = new(StringComparer.Ordinal);

    /// <summary>Bundle paths whose file is being opened, so a second routine waits instead of opening it again.</summary>
    private readonly HashSet<string> opening = new(StringComparer.Ordinal);

    private IContentDirectory? content;
    private AssetBundleManifest? m_AssetBundleManifest;

    /// <summary>The resource update's view of the content directory: set, or found on this scene object, else a full package.</summary>
    public IContentDirectory contentDirectory
    {
        get => content ??= sceneObject.GetComponent<IContentDirectory>() ?? new PackagedContent();
        set => content = value;
    }

    /// <summary>The loading screen's progress count that <see cref="LoadLevel"/> raises; none leaves it alone.</summary>
    public ILoadingProgress? loadingProgress { get; set; }

    /// <summary>The script runtime's garbage collection, run by <see cref="UnloadUnusedAssetsOriginal"/>; none until scripts run.</summary>
    public Action? collectScriptGarbage { get; set; }

    public AssetBundleManifest? manifest => m_AssetBundleManifest;

    public int loadedBundleCount => m_LoadedAssetBundles.Count;

    public bool IsBundleOpen(string path) => m_LoadedAssetBundles.ContainsKey(path);

    /// <summary>The original of that asset name, or none.</summary>
    public AssetOriginalInfo? GetOriginal(string assetName) => mLoadedAssetOriginals.GetValueOrDefault(assetName);

    /// <summary>Reads the bundle manifest out of <paramref name="manifestName"/>, then calls <paramref name="initOK"/>.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        GrayMat = new Material(Shader.Find(GrayShaderName));
        m_BaseDownloadingURL = contentDirectory.DataPath;
        m_AppContentDownloadingURL = contentDirectory.AppContentPath;
        LoadAsset(typeof(AssetBundleManifest), manifestName, [AssetBundleManifest.AssetName], originals =>
        {
            if (originals.Length > 0 && originals[0].mOriginalObject is AssetBundleManifest loaded)
            {
                originals[0].mReferencedCount++;
                m_AssetBundleManifest = loaded;
                m_AllManifest.Clear();
                foreach (var path in loaded.GetAllAssetBundles())
                {
                    m_AllManifest[path[(path.LastIndexOf('/') + 1)..]] = path;
                }
            }
            InstallScriptReader();
            initOK?.Invoke();
        });
    }

    /// <summary>Reads script files out of the script bundles for the script manager on this object; none before <see cref="Initialize"/> ends.</summary>
    public ScriptBundleReader? scriptBundleReader { get; private set; }

    /// <summary>The bundle path for a short or full name ("Login" → "ui/login.bundle"); none, logged, when unknown.</summary>
    public string? GetRealAssetPath(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (abName == ManifestName)
        {
            return abName;
        }
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(BundleExtension, StringComparison.Ordinal))
        {
            name += BundleExtension;
        }
        if (name.Contains('/', StringComparison.Ordinal))
        {
            return name;
        }
        if (m_AllManifest.TryGetValue(name, out var path))
        {
            return path;
        }
        Debug.LogError("GetRealAssetPath Error:>>" + name);
        return null;
    }

    public void LoadAsset<T>(string abName, string[] assetNames, Action<AssetOriginalInfo[]>? action)
        where T : class => LoadAsset(typeof(T), abName, assetNames, action);

    /// <summary>Queues a request on the bundle and starts its loading routine unless one is running.</summary>
    public void LoadAsset(Type assetType, string abName, string[] assetNames, Action<AssetOriginalInfo[]>? action)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(assetNames);
        var path = GetRealAssetPath(abName);
        if (path is null)
        {
            return;
        }
        var request = new LoadAssetRequest(assetType, assetNames, action);
        if (m_LoadRequests.TryGetValue(path, out var requests))
        {
            requests.Add(request);
            return;
        }
        m_LoadRequests[path] = [request];
        StartRoutine(OnLoadAsset(path));
    }

    /// <summary>Clones the named templates (loading them first when needed) and calls back with the clones.</summary>
    public void CreateSceneObject(string abName, string[] assetNames, Action<SceneObject?[]>? callback)
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        if (Array.TrueForAll(assetNames, mLoadedAssetOriginals.ContainsKey))
        {
            var clones = SpawnSceneObject(assetNames);
            if (clones.Length > 0)
            {
                callback?.Invoke(clones);
            }
            LuaFunction.ReleaseTarget(callback);
            return;
        }
        LoadAsset(typeof(SceneObject), abName, assetNames, originals =>
        {
            if (originals.Length > 0)
            {
                callback?.Invoke(SpawnSceneObject(originals));
            }
            LuaFunction.ReleaseTarget(callback);
        });
    }

    public SceneObject?[] SpawnSceneObject(string[] assetNames)
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        return SpawnSceneObject(Array.ConvertAll(assetNames, n => mLoadedAssetOriginals.GetValueOrDefault(n)));
    }

    /// <summary>One clone per original with a template (counted up, kept across scene loads, marked with its asset name); an empty slot otherwise.</summary>
    public SceneObject?[] SpawnSceneObject(AssetOriginalInfo?[] originals)
    {
        ArgumentNullException.ThrowIfNull(originals);
        var clones = new SceneObject?[originals.Length];
        for (var i = 0; i < originals.Length; i++)
        {
            if (originals[i] is not { mOriginalSceneObject: { } template } original || !template)
            {
                continue;
            }
            original.mReferencedCount++;
            var clone = Clone(template);
            KeepAcrossSceneLoads(clone);
            clone.name = original.mAssetName;
            var marker = clone.GetComponent<AssetName>() ?? clone.AddComponent<AssetName>();
            marker.mAssetName = original.mAssetName;
            clones[i] = clone;
        }
        return clones;
    }

    /// <summary>Destroys a clone and counts its original down.</summary>
    public void DisposeSceneObject(SceneObject? go)
    {
        if (!go)
        {
            return;
        }
        var marker = go!.GetComponent<AssetName>();
        var assetName = marker is not null ? marker.mAssetName : go.name;
        Destroy(go);
        if (mLoadedAssetOriginals.TryGetValue(assetName, out var original))
        {
            original.mReferencedCount--;
        }
        else
        {
            Debug.LogWarning("DisposeSceneObject--->>>" + assetName);
        }
    }

    /// <summary>Loads the names as templates without cloning, then calls <paramref name="func"/>.</summary>
    public void PreLoadTemplate(string abName, string[] assetNames, Action? func) =>
        LoadAsset(typeof(SceneObject), abName, assetNames, _ =>
        {
            func?.Invoke();
            LuaFunction.ReleaseTarget(func);
        });

    /// <summary>Kept for the scripts that call it; design templates are not used by this host.</summary>
    public void LoadDesignTemplates(string abName, string[] assetNames)
    {
    }

    public void PermanentTemplate(string[] names) => SetCounts(names, PermanentCount);

    public void UnPermanentTemplate(string[] names) => SetCounts(names, 0);

    public void PermanentAssetBundles(string[] abNames) => SetPermanent(abNames, true);

    public void UnPermanentAssetBundles(string[] abNames) => SetPermanent(abNames, false);

    /// <summary>Opens the bundles one after another, calling <paramref name="eachComplete"/> after each and <paramref name="func"/> after the last.</summary>
    public void PreLoadAssetBundles(string[] abNames, Action? eachComplete, Action? func)
    {
        ArgumentNullException.ThrowIfNull(abNames);
        StartRoutine(PreLoadAssetBundlesRoutine(abNames, eachComplete, func));
    }

    /// <summary>Opens the bundle, loads the scene out of it (raising the loading progress), closes the bundle and calls <paramref name="func"/>.</summary>
    public void LoadLevel(string abName, string levelName, Action? func)
    {
        var path = GetRealAssetPath(abName);
        if (path is not null)
        {
            StartRoutine(LoadLevelRoutine(path, levelName, func));
        }
    }

    /// <summary>Closes the bundle unless it is being loaded or permanent; its dependencies are offered the same, always.</summary>
    public void UnloadAssetBundle(string abName)
    {
        var path = GetRealAssetPath(abName);
        if (path is null)
        {
            return;
        }
        Debug.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + path);
        // Open is enough: requiring its dependencies open too would strand a bundle whose shared
        // dependency another unload closed first, keeping it in memory for good. A dependency of
        // a bundle still being loaded stays; that bundle's own unload offers it again.
        if (m_LoadedAssetBundles.TryGetValue(path, out var info) && !m_LoadRequests.ContainsKey(path) && !info.mPermanented && !NeededByPendingLoad(path))
        {
            info.m_AssetBundle.Unload(false);
            m_LoadedAssetBundles.Remove(path);
            Debug.Log(path + " has been unloaded successfully");
        }
        if (m_Dependencies.Remove(path, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                UnloadAssetBundle(dependency);
            }
        }
        Debug.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + path);
    }

    /// <summary>Drops the original and destroys its asset.</summary>
    public void UnloadAssetOriginal(string assetName)
    {
        if (mLoadedAssetOriginals.Remove(assetName, out var original))
        {
            original.mReferencedCount = 0;
            Release(original);
        }
    }

    /// <summary>Drops every original no clone refers to, then frees memory (managed, engine and script heaps).</summary>
    public void UnloadUnusedAssetsOriginal()
    {
        foreach (var (name, original) in mLoadedAssetOriginals.ToArray())
        {
            if (original.mReferencedCount <= 0)
            {
                mLoadedAssetOriginals.Remove(name);
                Release(original);
            }
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        collectScriptGarbage?.Invoke();
    }

    /// <summary>One line per original ("name ref:count" or "ref:permanent"), then one per open bundle ("path permanented:True").</summary>
    public string CollectAssetsOriginalInfo()
    {
        var text = new StringBuilder();
        foreach (var (name, original) in mLoadedAssetOriginals)
        {
            text.Append(name).Append(" ref:").Append(original.mReferencedCount > PermanentCount - 1 ? "permanent" : original.mReferencedCount.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        foreach (var (path, info) in m_LoadedAssetBundles)
        {
            text.Append(path).Append(" permanented:").Append(info.mPermanented ? "True" : "False").Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Type 1 names the UI texture bundle, 2 the shader bundle, 3 the UI template bundle.</summary>
    public void SetAssetAbDefine(int type, string abName)
    {
        switch (type)
        {
            case 1:
                mTextureAb = abName;
                break;
            case 2:
                mShaderAb = abName;
                break;
            case 3:
                mUITemplateAb = abName;
                break;
        }
    }

    /// <summary>The cached material of that name, or one made from the shader bundle's shader of that name; calls nothing when neither exists.</summary>
    public void GetSharedMat(string assetName, Action<Material>? luaFn, Action<Material>? sharpFn)
    {
        if (!mCachedMats.TryGetValue(assetName, out var material))
        {
            if (OpenBundle(mShaderAb)?.LoadAsset<Shader>(assetName) is not { } shader)
            {
                return;
            }
            material = new Material(shader) { name = assetName };
            mCachedMats[assetName] = material;
        }
        if (luaFn is not null)
        {
            luaFn(material);
            LuaFunction.ReleaseTarget(luaFn);
        }
        else
        {
            sharpFn?.Invoke(material);
        }
    }

    public void SetChatSpriteAB(string[] abNames) => mChatSpriteAB = abNames ?? [];

    public void SetImageState(Image image, bool gray)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.material = gray ? GrayMat : null;
        image.SetAllDirty();
    }

    public void SetButtonState(SceneObject go, bool gray)
    {
        if (go && go.GetComponent<Image>() is { } image)
        {
            SetImageState(image, gray);
        }
    }

    public void SetButtonActive(Button button, bool active)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.GetComponent<Image>() is { } image)
        {
            SetImageState(image, !active);
        }
        button.enabled = active;
    }

    /// <summary>Gives a sprite renderer the first sprite of that name found in the first atlas of the listed open bundles, or the fallback icon.</summary>
    public void SetSprite(SpriteRenderer image, string[] abNames, string assetName)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(abNames);
        image.sprite = FindSprite(abNames, assetName) ?? GetIconQue();
    }

    /// <summary>Sets the first sprite of that name found in the first atlas of the listed open bundles, or the fallback icon; an empty name searches nothing.</summary>
    public void OverrideSprite(Image image, string[] abNames, string assetName, bool bIsGray)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(abNames);
        if (!string.IsNullOrEmpty(assetName) && FindSprite(abNames, assetName) is { } sprite)
        {
            image.sprite = sprite;
            SetImageState(image, bIsGray);
            return;
        }
        image.sprite = GetIconQue();
    }

    /// <summary>The fallback icon "icon_que" from the first atlas of the open UI texture bundle; none without one.</summary>
    public Sprite? GetIconQue() => OpenBundle(mTextureAb) is { } bundle ? FirstAtlas(bundle)?.GetSprite(FallbackIconName) : null;

    protected override void OnDestroy() => scriptBundleReader?.Close();

    /// <summary>The scripts start right after the manifest is read, so their loader gets the bundle reader first.</summary>
    private void InstallScriptReader()
    {
        if (scriptBundleReader is null && sceneObject.GetComponent<LuaManager>() is { loader: { BundleReader: null } loader })
        {
            scriptBundleReader = new ScriptBundleReader(contentDirectory);
            loader.BundleReader = scriptBundleReader;
        }
    }

    /// <summary>The sprite of that name in the first atlas of the first listed bundle (open ones only, names as given) that has it.</summary>
    private Sprite? FindSprite(string[] abNames, string assetName)
    {
        foreach (var abName in abNames)
        {
            if (m_LoadedAssetBundles.TryGetValue(abName, out var info) && FirstAtlas(info.m_AssetBundle)?.GetSprite(assetName) is { } sprite)
            {
                return sprite;
            }
        }
        return null;
    }

    private static SpriteAtlas? FirstAtlas(AssetBundle bundle)
    {
        foreach (var name in bundle.GetAllAssetNames())
        {
            if (bundle.GetKind(name) == AssetKind.SpriteAtlas)
            {
                return bundle.LoadAsset<SpriteAtlas>(name);
            }
        }
        return null;
    }

    private AssetBundle? OpenBundle(string abName) =>
        GetRealAssetPath(abName) is { } path && m_LoadedAssetBundles.TryGetValue(path, out var info) ? info.m_AssetBundle : null;

    /// <summary>Open, with every dependency recorded for it open too.</summary>
    private bool IsUsable(string path) =>
        m_LoadedAssetBundles.ContainsKey(path)
        && (!m_Dependencies.TryGetValue(path, out var dependencies) || Array.TrueForAll(dependencies, m_LoadedAssetBundles.ContainsKey));

    private bool NeededByPendingLoad(string path)
    {
        foreach (var pending in m_LoadRequests.Keys)
        {
            if (pending != path && m_Dependencies.TryGetValue(pending, out var dependencies) && Array.IndexOf(dependencies, path) >= 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Downloaded files are read from the content directory, the rest from the packaged content.
    /// A path that would leave those folders is refused (logged) and opens nothing.
    /// </summary>
    private string? Location(string path)
    {
        if (!BundlePath.IsSafe(path))
        {
            Debug.LogError("Refusing the bundle path \"" + path + "\": it must stay inside the content folders.");
            return null;
        }
        return (contentDirectory.IsExistedFile(path) ? m_BaseDownloadingURL : m_AppContentDownloadingURL) + path;
    }

    private IEnumerator OnLoadAsset(string path)
    {
        Debug.Log(">>>>Load=" + path);
        if (!IsUsable(path))
        {
            yield return StartRoutine(OnLoadAssetBundle(path, m_LoadRequests[path][0].assetType));
            if (!IsUsable(path))
            {
                m_LoadRequests.Remove(path);
                Debug.LogError("OnLoadAsset--->>>" + path);
                yield break;
            }
        }
        var bundle = m_LoadedAssetBundles[path].m_AssetBundle;
        var requests = m_LoadRequests[path];
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var originals = new AssetOriginalInfo[request.assetNames.Length];
            for (var j = 0; j < originals.Length; j++)
            {
                var assetName = request.assetNames[j];
                if (!mLoadedAssetOriginals.TryGetValue(assetName, out var original))
                {
                    var load = bundle.LoadAssetAsync(assetName, request.assetType);
                    yield return load;
                    // Another bundle's routine may have added the name while this one waited.
                    if (!mLoadedAssetOriginals.TryGetValue(assetName, out original))
                    {
                        original = new AssetOriginalInfo(assetName, load.asset);
                        mLoadedAssetOriginals.Add(assetName, original);
                    }
                }
                originals[j] = original;
            }
            var callback = request.sharpFunc;
            request.sharpFunc = null;
            Call(callback, originals, path);
        }
        m_LoadRequests.Remove(path);
        UnloadAssetBundle(path);
    }

    /// <summary>A failing callback is logged; the routine goes on so the other requests and the bundle's closing still happen.</summary>
    private static void Call(Action<AssetOriginalInfo[]>? callback, AssetOriginalInfo[] originals, string path)
    {
        try
        {
            callback?.Invoke(originals);
        }
        catch (Exception exception)
        {
            Debug.LogError($"A callback for bundle {path} failed: {exception}");
        }
    }

    private IEnumerator OnLoadAssetBundle(string path, Type? type)
    {
        if (type == typeof(AssetBundleManifest))
        {
            if (Location(path) is { } manifestFile && AssetBundle.LoadFromFile(manifestFile) is { } manifestBundle)
            {
                m_LoadedAssetBundles[path] = new AssetBundleInfo(manifestBundle);
            }
            yield break;
        }
        var dependencies = m_AssetBundleManifest?.GetAllDependencies(path) ?? [];
        if (dependencies.Length > 0)
        {
            m_Dependencies.TryAdd(path, dependencies);
        }
        foreach (var dependency in dependencies)
        {
            if (m_LoadedAssetBundles.ContainsKey(dependency) || m_LoadRequests.ContainsKey(dependency))
            {
                continue;
            }
            yield return StartRoutine(OpenWhenPresent(dependency));
        }
        yield return StartRoutine(OpenWhenPresent(path));
        // Dependencies skipped above are opened by their own loading routines: wait for those.
        while (Array.Exists(dependencies, d => !m_LoadedAssetBundles.ContainsKey(d) && (m_LoadRequests.ContainsKey(d) || opening.Contains(d))))
        {
            yield return null;
        }
    }

    /// <summary>Waits for a minimum package to fetch the bundle (asking for it first), then opens it unless it is open or being opened.</summary>
    private IEnumerator OpenWhenPresent(string path)
    {
        if (!contentDirectory.HaveAb(path))
        {
            contentDirectory.AddFirstLoad(path);
            while (!contentDirectory.HaveAb(path))
            {
                yield return null;
            }
        }
        while (opening.Contains(path))
        {
            yield return null;
        }
        if (m_LoadedAssetBundles.ContainsKey(path))
        {
            yield break;
        }
        if (Location(path) is not { } file)
        {
            yield break;
        }
        opening.Add(path);
        var open = AssetBundle.LoadFromFileAsync(file);
        yield return open;
        opening.Remove(path);
        if (open.assetBundle is { } bundle)
        {
            m_LoadedAssetBundles[path] = new AssetBundleInfo(bundle);
        }
    }

    private IEnumerator PreLoadAssetBundlesRoutine(string[] abNames, Action? eachComplete, Action? func)
    {
        foreach (var abName in abNames)
        {
            if (GetRealAssetPath(abName) is { } path)
            {
                yield return StartRoutine(OnLoadAssetBundle(path, null));
            }
            eachComplete?.Invoke();
        }
        LuaFunction.ReleaseTarget(eachComplete);
        func?.Invoke();
        LuaFunction.ReleaseTarget(func);
    }

    private IEnumerator LoadLevelRoutine(string path, string levelName, Action? func)
    {
        yield return StartRoutine(OnLoadAssetBundle(path, null));
        var load = SceneManager.LoadSceneAsync(levelName);
        var sent = 0;
        while (!load.isDone)
        {
            var step = (int)Math.Floor(load.progress * 10);
            if (step > sent)
            {
                loadingProgress?.AddProgress(step - sent);
                sent = step;
            }
            yield return null;
        }
        loadingProgress?.IncreaseProgress();
        UnloadAssetBundle(path);
        func?.Invoke();
        LuaFunction.ReleaseTarget(func);
    }

    private void SetCounts(string[] names, int count)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
        {
            if (mLoadedAssetOriginals.TryGetValue(name, out var original))
            {
                original.mReferencedCount = count;
            }
        }
    }

    private void SetPermanent(string[] abNames, bool permanent)
    {
        ArgumentNullException.ThrowIfNull(abNames);
        foreach (var abName in abNames)
        {
            if (GetRealAssetPath(abName) is { } path && m_LoadedAssetBundles.TryGetValue(path, out var info))
            {
                info.mPermanented = permanent;
            }
        }
    }

    /// <summary>A template leaves the world; other engine assets are marked dead; the rest is left to the collector.</summary>
    private static void Release(AssetOriginalInfo original)
    {
        if (original.mOriginalObject is Engine.Object asset && asset)
        {
            DestroyAtOnce(asset);
        }
        original.mOriginalObject = null;
        original.mOriginalSceneObject = null;
    }
}
