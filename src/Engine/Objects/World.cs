namespace Engine;

/// <summary>
/// The process-wide world, as in the real engine: every scene object, the loaded scenes, the
/// behaviours the frame loop calls, the destroy queue and the routines. Main thread only. The
/// per-frame lists are only appended to during a frame; entries of destroyed behaviours are
/// skipped and compacted away at the frame's end, so a frame never copies or allocates.
/// </summary>
internal static class World
{
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";
    public const string InitialSceneName = "Untitled";

    private static readonly List<GameObject> Objects = [];
    private static readonly List<SceneState> Scenes = [];
    private static readonly List<MonoBehaviour> PendingStart = [];
    private static readonly List<MonoBehaviour> FixedUpdaters = [];
    private static readonly List<MonoBehaviour> Updaters = [];
    private static readonly List<MonoBehaviour> LateUpdaters = [];
    private static readonly List<PendingDestroy> DestroyQueue = [];
    private static int nextSceneHandle;
    private static int destroyedBehaviours;

    static World() => CreateInitialScenes();

    public static RoutineScheduler Routines { get; } = new();

    public static SceneState ActiveScene { get; set; } = null!;

    public static SceneState DontDestroyOnLoadScene { get; private set; } = null!;

    /// <summary>Loaded scenes in load order; the keep-alive scene is not among them.</summary>
    public static List<SceneState> LoadedScenes => Scenes;

    public static int ObjectCount => Objects.Count;

    public static SceneState CreateScene(string name)
    {
        var scene = new SceneState(name, ++nextSceneHandle);
        Scenes.Add(scene);
        return scene;
    }

    public static void Register(GameObject gameObject)
    {
        gameObject.worldIndex = Objects.Count;
        Objects.Add(gameObject);
        AddRoot(gameObject, gameObject.sceneState);
    }

    public static void RegisterBehaviour(MonoBehaviour behaviour)
    {
        PendingStart.Add(behaviour);
        var callbacks = behaviour.callbacks;
        if ((callbacks & FrameCallbacks.FixedUpdate) != 0)
        {
            FixedUpdaters.Add(behaviour);
        }
        if ((callbacks & FrameCallbacks.Update) != 0)
        {
            Updaters.Add(behaviour);
        }
        if ((callbacks & FrameCallbacks.LateUpdate) != 0)
        {
            LateUpdaters.Add(behaviour);
        }
    }

    /// <summary>Notes that a registered behaviour was destroyed; its entries go at the next compaction.</summary>
    public static void UnregisterBehaviour() => destroyedBehaviours++;

    public static void AddRoot(GameObject gameObject, SceneState scene)
    {
        gameObject.sceneState = scene;
        scene.roots.Add(gameObject);
    }

    public static void RemoveRoot(GameObject gameObject) => gameObject.sceneState.roots.Remove(gameObject);

    public static int RootIndex(GameObject gameObject) => gameObject.sceneState.roots.IndexOf(gameObject);

    public static void SetRootIndex(GameObject gameObject, int index)
    {
        var roots = gameObject.sceneState.roots;
        roots.Remove(gameObject);
        roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
    }

    public static void SetSceneOfSubtree(GameObject gameObject, SceneState scene)
    {
        gameObject.sceneState = scene;
        var children = gameObject.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            SetSceneOfSubtree(children[i].gameObject, scene);
        }
    }

    public static void MoveToScene(GameObject root, SceneState scene)
    {
        if (root.sceneState == scene)
        {
            return;
        }
        RemoveRoot(root);
        AddRoot(root, scene);
        SetSceneOfSubtree(root, scene);
    }

    /// <summary>Brings the object's active-in-hierarchy state in line with its flag and its parent's.</summary>
    public static void RefreshActivation(GameObject gameObject)
    {
        var parent = gameObject.transform.parent;
        var shouldBeActive = gameObject.activeSelf && !gameObject.isDestroyed
            && (parent is null || parent.gameObject.activeInHierarchyState);
        if (shouldBeActive == gameObject.activeInHierarchyState)
        {
            return;
        }
        if (shouldBeActive)
        {
            Activate(gameObject);
        }
        else
        {
            Deactivate(gameObject);
        }
    }

    /// <summary>Wakes a component of an active object and enables it when it is switched on.</summary>
    public static void ActivateComponent(Component component)
    {
        if (component.isDestroyed)
        {
            return;
        }
        if (!component.awoken)
        {
            component.awoken = true;
            component.OnComponentAwake();
        }
        if (component.IsEnabledSelf && !component.enabledState && !component.isDestroyed && component.gameObject.activeInHierarchyState)
        {
            component.enabledState = true;
            component.OnComponentEnable();
        }
    }

    public static void RefreshEnabled(Behaviour behaviour)
    {
        if (!behaviour.awoken || behaviour.isDestroyed || !behaviour.gameObject.activeInHierarchyState)
        {
            return;
        }
        if (behaviour.IsEnabledSelf && !behaviour.enabledState)
        {
            behaviour.enabledState = true;
            behaviour.OnComponentEnable();
        }
        else if (!behaviour.IsEnabledSelf && behaviour.enabledState)
        {
            behaviour.enabledState = false;
            behaviour.OnComponentDisable();
        }
    }

    public static void QueueDestroy(Object target, double dueTime) => DestroyQueue.Add(new PendingDestroy(target, dueTime));

    /// <summary>Destroys what was queued for now or earlier, including what those destroys queue in turn.</summary>
    public static void ProcessDestroyQueue(double now)
    {
        var write = 0;
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            var pending = DestroyQueue[i];
            if (pending.target.isDestroyed)
            {
                continue;
            }
            if (pending.dueTime <= now)
            {
                DestroyNow(pending.target);
            }
            else
            {
                DestroyQueue[write++] = pending;
            }
        }
        DestroyQueue.RemoveRange(write, DestroyQueue.Count - write);
    }

    public static void DestroyNow(Object target)
    {
        switch (target)
        {
            case GameObject gameObject:
                DestroyGameObject(gameObject);
                break;
            case Transform:
                Debug.LogError("Destroying the transform of a scene object is not allowed; destroy the scene object instead.");
                break;
            case Component component:
                DestroyComponent(component);
                break;
            default:
                // An asset (not in any scene): it only stops counting as alive.
                target.isDestroyed = true;
                break;
        }
    }

    /// <summary>Calls Start on the behaviours that are enabled and have not started.</summary>
    public static void RunStarts()
    {
        var count = PendingStart.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var behaviour = PendingStart[i];
            if (behaviour.isDestroyed)
            {
                continue;
            }
            if (behaviour.enabledState)
            {
                behaviour.InvokeStart();
            }
            if (!behaviour.started && !behaviour.isDestroyed)
            {
                PendingStart[write++] = behaviour;
            }
        }
        for (var i = count; i < PendingStart.Count; i++)
        {
            PendingStart[write++] = PendingStart[i];
        }
        PendingStart.RemoveRange(write, PendingStart.Count - write);
    }

    public static void RunFixedUpdates()
    {
        var count = FixedUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = FixedUpdaters[i];
            if (behaviour.started && behaviour.enabledState && !behaviour.isDestroyed)
            {
                behaviour.InvokeFixedUpdate();
            }
        }
    }

    public static void RunUpdates()
    {
        var count = Updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = Updaters[i];
            if (behaviour.started && behaviour.enabledState && !behaviour.isDestroyed)
            {
                behaviour.InvokeUpdate();
            }
        }
    }

    public static void RunLateUpdates()
    {
        var count = LateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = LateUpdaters[i];
            if (behaviour.started && behaviour.enabledState && !behaviour.isDestroyed)
            {
                behaviour.InvokeLateUpdate();
            }
        }
    }

    /// <summary>Drops the list entries of behaviours destroyed since the last compaction.</summary>
    public static void Compact()
    {
        if (destroyedBehaviours == 0)
        {
            return;
        }
        destroyedBehaviours = 0;
        RemoveDestroyed(FixedUpdaters);
        RemoveDestroyed(Updaters);
        RemoveDestroyed(LateUpdaters);
        RemoveDestroyed(PendingStart);
    }

    public static void InvokeApplicationQuit()
    {
        for (var i = 0; i < Objects.Count; i++)
        {
            var components = Objects[i].components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is MonoBehaviour { awoken: true, isDestroyed: false } behaviour)
                {
                    behaviour.InvokeApplicationQuit();
                }
            }
        }
    }

    public static GameObject? FindByName(string name)
    {
        for (var i = 0; i < Objects.Count; i++)
        {
            var candidate = Objects[i];
            if (candidate.activeInHierarchyState && string.Equals(candidate.name, name, StringComparison.Ordinal))
            {
                return candidate;
            }
        }
        return null;
    }

    public static GameObject? FindByPath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        for (var s = -1; s < Scenes.Count; s++)
        {
            var roots = s < 0 ? DontDestroyOnLoadScene.roots : Scenes[s].roots;
            for (var i = 0; i < roots.Count; i++)
            {
                if (!string.Equals(roots[i].name, rootName, StringComparison.Ordinal))
                {
                    continue;
                }
                var found = rest.Length == 0 ? roots[i].transform : roots[i].transform.Find(rest);
                if (found is not null && found.gameObject.activeInHierarchyState)
                {
                    return found.gameObject;
                }
            }
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        for (var i = 0; i < Objects.Count; i++)
        {
            var candidate = Objects[i];
            if (candidate.activeInHierarchyState && candidate.CompareTag(tag))
            {
                return candidate;
            }
        }
        return null;
    }

    public static GameObject[] FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        for (var i = 0; i < Objects.Count; i++)
        {
            var candidate = Objects[i];
            if (candidate.activeInHierarchyState && candidate.CompareTag(tag))
            {
                found.Add(candidate);
            }
        }
        return [.. found];
    }

    public static T? FindObjectOfType<T>()
        where T : class
    {
        for (var i = 0; i < Objects.Count; i++)
        {
            if (Objects[i].activeInHierarchyState && Objects[i].GetComponent<T>() is { } match)
            {
                return match;
            }
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>()
        where T : class
    {
        var found = new List<T>();
        for (var i = 0; i < Objects.Count; i++)
        {
            var candidate = Objects[i];
            if (!candidate.activeInHierarchyState)
            {
                continue;
            }
            var components = candidate.components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is T match && !components[j].isDestroyed)
                {
                    found.Add(match);
                }
            }
        }
        return [.. found];
    }

    /// <summary>
    /// Destroys every object of the loaded scenes but <paramref name="keep"/> (and the keep-alive
    /// scene), with their calls, and drops those scenes. Returns the scenes dropped.
    /// </summary>
    public static SceneState[] DestroySceneObjects(SceneState? keep = null)
    {
        var dropped = Scenes.Where(scene => scene != keep).ToArray();
        for (var i = dropped.Length - 1; i >= 0; i--)
        {
            DestroyRoots(dropped[i]);
            dropped[i].isLoaded = false;
            Scenes.Remove(dropped[i]);
        }
        return dropped;
    }

    public static void UnloadScene(SceneState scene)
    {
        DestroyRoots(scene);
        scene.isLoaded = false;
        Scenes.Remove(scene);
    }

    /// <summary>Destroys every object, the keep-alive scene's too, with the usual calls.</summary>
    public static void DestroyAll()
    {
        DestroySceneObjects();
        DestroyRoots(DontDestroyOnLoadScene);
    }

    /// <summary>Destroys everything (with the usual calls) and starts again with an empty world.</summary>
    public static void Reset()
    {
        DestroyAll();
        DestroyQueue.Clear();
        PendingStart.Clear();
        FixedUpdaters.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        destroyedBehaviours = 0;
        Routines.Clear();
        Objects.Clear();
        CreateInitialScenes();
    }

    private static void CreateInitialScenes()
    {
        DontDestroyOnLoadScene = new SceneState(DontDestroyOnLoadSceneName, ++nextSceneHandle);
        ActiveScene = CreateScene(InitialSceneName);
    }

    /// <summary>Destroys a scene's roots, last first, so each removal from the root list is cheap.</summary>
    private static void DestroyRoots(SceneState scene)
    {
        var roots = scene.roots.ToArray();
        for (var i = roots.Length - 1; i >= 0; i--)
        {
            DestroyGameObject(roots[i]);
        }
    }

    private static void Activate(GameObject gameObject)
    {
        gameObject.activeInHierarchyState = true;
        var components = gameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!gameObject.activeInHierarchyState)
            {
                return;
            }
            ActivateComponent(components[i]);
        }
        var children = gameObject.transform.children;
        for (var i = 0; i < children.Count && gameObject.activeInHierarchyState; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf && !child.activeInHierarchyState)
            {
                Activate(child);
            }
        }
    }

    private static void Deactivate(GameObject gameObject)
    {
        gameObject.activeInHierarchyState = false;
        var components = gameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.enabledState)
            {
                component.enabledState = false;
                component.OnComponentDisable();
            }
            component.OnObjectDeactivated();
        }
        var children = gameObject.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeInHierarchyState)
            {
                Deactivate(child);
            }
        }
    }

    private static void DestroyGameObject(GameObject gameObject)
    {
        if (gameObject.isDestroyed)
        {
            return;
        }
        if (gameObject.activeInHierarchyState)
        {
            Deactivate(gameObject);
        }
        var subtree = new List<GameObject>();
        CollectSubtree(gameObject, subtree);
        for (var i = 0; i < subtree.Count; i++)
        {
            // Marked first so that calls made while tearing down see the whole subtree as gone.
            subtree[i].isDestroyed = true;
        }
        for (var i = 0; i < subtree.Count; i++)
        {
            var components = subtree[i].components;
            for (var j = components.Count - 1; j >= 0; j--)
            {
                var component = components[j];
                if (component.awoken && !component.isDestroyed)
                {
                    component.OnComponentDestroy();
                }
                component.isDestroyed = true;
            }
        }
        if (gameObject.transform.parent is null)
        {
            RemoveRoot(gameObject);
        }
        else
        {
            gameObject.transform.DetachForDestroy();
        }
        for (var i = 0; i < subtree.Count; i++)
        {
            RemoveObject(subtree[i]);
        }
    }

    private static void DestroyComponent(Component component)
    {
        if (component.isDestroyed)
        {
            return;
        }
        if (component.enabledState)
        {
            component.enabledState = false;
            component.OnComponentDisable();
        }
        if (component.awoken)
        {
            component.OnComponentDestroy();
        }
        component.isDestroyed = true;
        component.gameObject.components.Remove(component);
    }

    private static void CollectSubtree(GameObject gameObject, List<GameObject> into)
    {
        into.Add(gameObject);
        var children = gameObject.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectSubtree(children[i].gameObject, into);
        }
    }

    private static void RemoveObject(GameObject gameObject)
    {
        var index = gameObject.worldIndex;
        if (index < 0)
        {
            return;
        }
        var last = Objects[^1];
        Objects[index] = last;
        last.worldIndex = index;
        Objects.RemoveAt(Objects.Count - 1);
        gameObject.worldIndex = -1;
    }

    private static void RemoveDestroyed(List<MonoBehaviour> list)
    {
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].isDestroyed)
            {
                list[write++] = list[i];
            }
        }
        list.RemoveRange(write, list.Count - write);
    }

    private readonly record struct PendingDestroy(Object target, double dueTime);
}
