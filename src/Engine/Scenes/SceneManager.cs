namespace Engine;

/// <summary>
/// Loads scenes from scene data. Scenes are made known by name with <see cref="AddScene(SceneData)"/>
/// (the asset code adds the ones its bundles carry). A single-mode load destroys the objects of
/// the loaded scenes, except those kept with <see cref="Object.KeepAcrossSceneLoads"/>, then builds
/// the new scene and makes it active. A load asked for during a frame happens at that frame's end;
/// <see cref="LoadSceneAsync"/> always completes at the end of the next frame.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneData> Known = new(StringComparer.Ordinal);
    private static readonly List<PendingLoad> Pending = [];

    public static event Action<Scene, SceneLoadMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Loaded scenes, not counting the keep-alive one.</summary>
    public static int sceneCount => World.LoadedScenes.Count;

    public static Scene GetActiveScene() => new(World.ActiveScene);

    /// <summary>Makes a loaded scene the one new objects go to.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene.State is not { isLoaded: true } state || !World.LoadedScenes.Contains(state))
        {
            return false;
        }
        World.ActiveScene = state;
        return true;
    }

    public static Scene GetSceneAt(int index) => new(World.LoadedScenes[index]);

    public static Scene GetSceneByName(string name)
    {
        var scenes = World.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (string.Equals(scenes[i].name, name, StringComparison.Ordinal))
            {
                return new Scene(scenes[i]);
            }
        }
        return default;
    }

    /// <summary>Makes scene data loadable by its name (replacing data of the same name).</summary>
    public static void AddScene(SceneData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(data.name);
        Known[data.name] = data;
    }

    /// <summary>Parses scene data JSON and makes it loadable by its name.</summary>
    public static SceneData AddScene(string json)
    {
        var data = SceneData.Parse(json);
        AddScene(data);
        return data;
    }

    public static bool HasScene(string name) => Known.ContainsKey(name);

    /// <summary>Loads a known scene now, or at the end of the current frame when called during one.</summary>
    public static void LoadScene(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (Lookup(sceneName) is { } data)
        {
            LoadScene(data, mode);
        }
    }

    public static void LoadScene(SceneData data, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (EngineLoop.isInFrame)
        {
            Pending.Add(new PendingLoad(data, mode, null));
            return;
        }
        Load(data, mode);
    }

    /// <summary>Loads a known scene at the end of the next frame; the operation is done from then.</summary>
    public static PendingOperation LoadSceneAsync(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var operation = new PendingOperation();
        if (Lookup(sceneName) is { } data)
        {
            Pending.Add(new PendingLoad(data, mode, operation));
        }
        else
        {
            operation.Complete();
        }
        return operation;
    }

    /// <summary>Destroys a loaded scene's objects and drops it; the active scene moves to another loaded one.</summary>
    public static bool UnloadScene(Scene scene)
    {
        if (scene.State is not { isLoaded: true } state || World.LoadedScenes.Count < 2)
        {
            return false;
        }
        World.UnloadScene(state);
        if (World.ActiveScene == state)
        {
            World.ActiveScene = World.LoadedScenes[0];
        }
        sceneUnloaded?.Invoke(scene);
        return true;
    }

    /// <summary>Runs the loads that waited for the end of the frame.</summary>
    internal static void ProcessPendingLoads()
    {
        if (Pending.Count == 0)
        {
            return;
        }
        var loads = Pending.ToArray();
        Pending.Clear();
        for (var i = 0; i < loads.Length; i++)
        {
            Load(loads[i].Data, loads[i].Mode);
            loads[i].Operation?.Complete();
        }
    }

    internal static void Reset()
    {
        Known.Clear();
        Pending.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
        SceneBuilder.assetResolver = null;
    }

    private static SceneData? Lookup(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (Known.TryGetValue(sceneName, out var data))
        {
            return data;
        }
        Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it is not known to the scene manager.");
        return null;
    }

    /// <summary>
    /// The new scene is made active before the old ones go, so objects made by their destroy
    /// calls land in it rather than in a scene that is already gone.
    /// </summary>
    private static void Load(SceneData data, SceneLoadMode mode)
    {
        var previousActive = World.ActiveScene;
        var scene = World.CreateScene(data.name);
        World.ActiveScene = scene;
        if (mode == SceneLoadMode.Single)
        {
            var unloaded = World.DestroySceneObjects(keep: scene);
            for (var i = 0; i < unloaded.Length; i++)
            {
                sceneUnloaded?.Invoke(new Scene(unloaded[i]));
            }
        }
        SceneBuilder.Build(data);
        if (mode == SceneLoadMode.Additive && previousActive.isLoaded)
        {
            World.ActiveScene = previousActive;
        }
        sceneLoaded?.Invoke(new Scene(scene), mode);
    }

    private readonly record struct PendingLoad(SceneData Data, SceneLoadMode Mode, PendingOperation? Operation);
}
