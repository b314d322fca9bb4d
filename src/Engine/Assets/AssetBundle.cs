namespace Engine;

/// <summary>
/// An open bundle file (layout: <see cref="AssetBundleFormat"/>). Opening reads and checks the
/// header and entry table only; an asset's bytes are read when it is first loaded, and the
/// loaded asset is kept, so loading it again returns the same object until the bundle is
/// unloaded. A file can be open once at a time. Scenes in a bundle become loadable by name
/// through <see cref="SceneManager"/> when it opens. Main thread only, except the background
/// reads behind the asynchronous calls.
/// </summary>
public sealed class AssetBundle : Object
{
    private static readonly List<AssetBundle> OpenBundles = [];

    private readonly Dictionary<string, AssetBundleEntry> entries;
    private readonly AssetBundleEntry[] entryOrder;
    private readonly long dataStart;
    private readonly Dictionary<(string Name, Type Type), object> loaded = [];
    private string bundleName;

    private AssetBundle(string path, AssetBundleEntry[] table, long dataStart)
    {
        this.path = path;
        bundleName = System.IO.Path.GetFileName(path);
        entryOrder = table;
        this.dataStart = dataStart;
        entries = new Dictionary<string, AssetBundleEntry>(table.Length, StringComparer.Ordinal);
        foreach (var entry in table)
        {
            entries.Add(entry.name, entry);
        }
    }

    public override string name
    {
        get => bundleName;
        set => bundleName = value ?? "";
    }

    /// <summary>The full path of the file.</summary>
    public string path { get; }

    /// <summary>True when the bundle holds scenes only.</summary>
    public bool holdsScenes => entryOrder.Length > 0 && entryOrder.All(e => e.kind == AssetKind.Scene);

    /// <summary>Opens a bundle file now; none (with the reason logged) when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var fullPath = FullPath(path);
        OpenResult result;
        try
        {
            result = Read(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            result = new OpenResult(null, 0, [], exception.Message);
        }
        return Finish(fullPath, result, out _);
    }

    /// <summary>Opens a bundle file in the background; the request is done on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(FullPath(path));

    public static AssetBundle[] GetAllLoadedAssetBundles() => [.. OpenBundles];

    /// <summary>Unloads every open bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in OpenBundles.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>How many times the engine was reset; an open started before the last reset opens nothing.</summary>
    internal static int resetCount { get; private set; }

    /// <summary>Closes every open bundle with its loaded objects, and cancels the opens under way (the engine's reset).</summary>
    internal static void Reset()
    {
        UnloadAllAssetBundles(true);
        resetCount++;
    }

    public bool Contains(string name) => !isDestroyed && entries.ContainsKey(name);

    public string[] GetAllAssetNames() => [.. entryOrder.Where(e => e.kind != AssetKind.Scene).Select(e => e.name)];

    public string[] GetAllScenePaths() => [.. entryOrder.Where(e => e.kind == AssetKind.Scene).Select(e => e.name)];

    /// <summary>The kind of the named entry, or none.</summary>
    public AssetKind? GetKind(string name) => entries.TryGetValue(name, out var entry) ? entry.kind : null;

    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset as <paramref name="type"/>, or none when there is no such entry of a fitting kind.</summary>
    public object? LoadAsset(string name, Type? type)
    {
        if (!TryFind(name, type, out var entry, out var resultType))
        {
            return null;
        }
        if (loaded.TryGetValue((entry.name, resultType), out var asset))
        {
            return asset;
        }
        object prepared;
        try
        {
            prepared = AssetDecoder.Prepare(entry, AssetBundleReader.ReadEntry(path, dataStart, entry));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            LogUnreadable(entry.name, exception.Message);
            return null;
        }
        return Keep(entry, resultType, prepared);
    }

    /// <summary>Reads and decodes the named asset in the background; the request is done on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : class => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type? type) => new(this, name, type);

    /// <summary>Every asset that loads as <typeparamref name="T"/>, in entry order.</summary>
    public T[] LoadAllAssets<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var entry in entryOrder)
        {
            if (entry.kind != AssetKind.Scene && AssetDecoder.Fits(entry.kind, typeof(T)) && LoadAsset(entry.name, typeof(T)) is T asset)
            {
                result.Add(asset);
            }
        }
        return [.. result];
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it
    /// are destroyed too (templates leave the world, other assets test false); without, they live
    /// on and only the bundle is gone, so loading them again needs the bundle opened again.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isDestroyed)
        {
            return;
        }
        OpenBundles.Remove(this);
        isDestroyed = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded.Values)
            {
                if (asset is Object engineObject)
                {
                    DestroyAtOnce(engineObject);
                }
            }
        }
        loaded.Clear();
    }

    /// <summary>Finds an entry that loads as <paramref name="type"/>; logs when the bundle is closed.</summary>
    internal bool TryFind(string name, Type? type, out AssetBundleEntry entry, out Type resultType)
    {
        ArgumentNullException.ThrowIfNull(name);
        resultType = typeof(object);
        if (isDestroyed)
        {
            Debug.LogError($"The asset '{name}' can't be loaded: the bundle '{path}' has been unloaded.");
            entry = default;
            return false;
        }
        if (!entries.TryGetValue(name, out entry) || entry.kind == AssetKind.Scene || !AssetDecoder.Fits(entry.kind, type))
        {
            return false;
        }
        resultType = AssetDecoder.ResultType(entry.kind, type);
        return true;
    }

    /// <summary>The asset already loaded for this entry and type, if any.</summary>
    internal object? Cached(AssetBundleEntry entry, Type resultType) => loaded.GetValueOrDefault((entry.name, resultType));

    /// <summary>Background step of a load: the entry's bytes, checked and decoded.</summary>
    internal object PrepareInBackground(AssetBundleEntry entry) => AssetDecoder.Prepare(entry, AssetBundleReader.ReadEntry(path, dataStart, entry));

    /// <summary>Main-thread step of a load: makes and keeps the asset (a closed bundle keeps nothing).</summary>
    internal object? Keep(AssetBundleEntry entry, Type resultType, object prepared)
    {
        if (isDestroyed)
        {
            return null;
        }
        if (loaded.TryGetValue((entry.name, resultType), out var existing))
        {
            return existing;
        }
        object? asset;
        try
        {
            asset = AssetDecoder.Materialize(this, entry, prepared, resultType);
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException or InvalidDataException)
        {
            // Content that decoded but cannot be made into an object fails alone, like a damaged entry.
            LogUnreadable(entry.name, exception.Message);
            return null;
        }
        if (asset is not null)
        {
            loaded[(entry.name, resultType)] = asset;
        }
        return asset;
    }

    internal void LogUnreadable(string assetName, string reason) =>
        Debug.LogError($"The asset '{assetName}' of bundle '{path}' can't be read: {reason}");

    /// <summary>Background step of an open: the checked table, and the scenes parsed.</summary>
    internal static OpenResult Read(string fullPath)
    {
        var (table, start) = AssetBundleReader.ReadTable(fullPath);
        var scenes = new List<SceneData>();
        foreach (var entry in table)
        {
            if (entry.kind == AssetKind.Scene)
            {
                scenes.Add(AssetDecoder.ParseScene(entry, AssetBundleReader.ReadEntry(fullPath, start, entry)));
            }
        }
        return new OpenResult(table, start, [.. scenes], null);
    }

    /// <summary>Main-thread step of an open: registers the bundle and its scenes, or logs why it failed.</summary>
    internal static AssetBundle? Finish(string fullPath, OpenResult result, out string? error)
    {
        error = result.Error;
        if (error is null && OpenBundles.Exists(b => string.Equals(b.path, fullPath, StringComparison.Ordinal)))
        {
            error = "another copy of this bundle is already open";
        }
        if (error is not null || result.Entries is null)
        {
            error ??= "no entry table";
            Debug.LogError($"The asset bundle '{fullPath}' can't be opened: {error}");
            return null;
        }
        var bundle = new AssetBundle(fullPath, result.Entries, result.DataStart);
        OpenBundles.Add(bundle);
        foreach (var scene in result.Scenes)
        {
            SceneManager.AddScene(scene);
        }
        AssetResolver.Install();
        return bundle;
    }

    private static string FullPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return System.IO.Path.GetFullPath(path);
    }

    internal readonly record struct OpenResult(AssetBundleEntry[]? Entries, long DataStart, SceneData[] Scenes, string? Error);
}
