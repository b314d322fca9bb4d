/*
 * Tracks scene objects in a flat list and, while they have no parent, in their scene's root list,
 * and drives the life calls of their components. Register and RegisterBehaviour fill the lists;
 * RefreshActivation and RefreshEnabled turn flag changes into enable and disable calls. The update
 * passes skip behaviours that have not started, so RunStarts has to come before them. Destruction,
 * direct or through the timed queue, sets isDestroyed, and Compact later drops the marked
 * behaviours from the frame lists. Callbacks can re-enter these methods in the middle of a loop,
 * which is why state is set before a call and checked again after it.
 */
namespace Engine;

/// <summary>
/// The process-wide world, as in the real engine: every scene object, the loaded scenes, the
/// behaviours the frame loop calls, the destroy queue and the routines. Main thread only. The
/// per-frame lists are only appended to during a frame; entries of destroyed behaviours are
/// skipped and compacted away at the frame's end, so a frame never copies or allocates.
/// </summary>
internal static class World
{
    public const string KeptObjectsSceneName = "KeepAcrossSceneLoads";
    public const string InitialSceneName = "Untitled";

    /// <summary>
    /// An object's worldIndex is its position here. Removal fills the gap with the last entry, so
    /// the order is not creation order once something has been destroyed.
    /// </summary>
    private static readonly List<SceneObject> Objects = [];
    private static readonly List<SceneState> Scenes = [];
    private static readonly List<SceneBehaviour> PendingStart = [];
    private static readonly List<SceneBehaviour> FixedUpdaters = [];
    private static readonly List<SceneBehaviour> Updaters = [];
    private static readonly List<SceneBehaviour> LateUpdaters = [];
    private static readonly List<PendingDestroy> DestroyQueue = [];
    private static int nextSceneHandle;
    /// <summary>
    /// Compared only with zero, to decide whether Compact has to sweep the lists.
    /// </summary>
    private static int destroyedBehaviours;

    /// <summary>
    /// Static field initialisers run before this body, so the lists exist when the first scenes are
    /// made.
    /// </summary>
    static World() => CreateInitialScenes();

    public static RoutineScheduler Routines { get; } = new();

    /// <summary>
    /// The null! only holds until the static constructor assigns the first scene, which happens
    /// before other code can read the property.
    /// </summary>
    public static SceneState ActiveScene { get; set; } = null!;

    public static SceneState KeptObjectsScene { get; private set; } = null!;

    /// <summary>Loaded scenes in load order; the keep-alive scene is not among them.</summary>
    public static List<SceneState> LoadedScenes => Scenes;

    public static int ObjectCount => Objects.Count;

    public static SceneState CreateScene(string name)
    {
        // The increment comes first, so handles start at 1. Reset does not rewind the counter, so
        // a handle is not reused for a later scene.
        var scene = new SceneState(name, ++nextSceneHandle);
        Scenes.Add(scene);
        return scene;
    }

    /// <summary>
    /// Expects sceneState to be set already, because the object enters that scene as its last root.
    /// The index is read before the Add, so it equals the slot the object lands in.
    /// </summary>
    public static void Register(SceneObject sceneObject)
    {
        sceneObject.worldIndex = Objects.Count;
        Objects.Add(sceneObject);
        AddRoot(sceneObject, sceneObject.sceneState);
    }

    public static void RegisterBehaviour(SceneBehaviour behaviour)
    {
        // Added whatever its callbacks are, so a behaviour without any per-frame method still gets
        // its Start.
        PendingStart.Add(behaviour);
        // The flags are read only here; changing them later does not move a behaviour between the
        // lists.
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

    /// <summary>
    /// Sets the scene of this object alone. Children keep theirs until SetSceneOfSubtree runs, as
    /// MoveToScene does.
    /// </summary>
    public static void AddRoot(SceneObject sceneObject, SceneState scene)
    {
        sceneObject.sceneState = scene;
        scene.roots.Add(sceneObject);
    }

    /// <summary>
    /// Looks in the scene the object currently names, so it must run before sceneState changes. It
    /// does nothing when the object is not a root there.
    /// </summary>
    public static void RemoveRoot(SceneObject sceneObject) => sceneObject.sceneState.roots.Remove(sceneObject);

    /// <summary>
    /// Gives -1 for an object that is not among its scene's roots, such as a child.
    /// </summary>
    public static int RootIndex(SceneObject sceneObject) => sceneObject.sceneState.roots.IndexOf(sceneObject);

    /// <summary>
    /// The object must already be a root, since the insert happens whether or not the removal found
    /// it.
    /// </summary>
    public static void SetRootIndex(SceneObject sceneObject, int index)
    {
        var roots = sceneObject.sceneState.roots;
        roots.Remove(sceneObject);
        // Clamped against the list after removal, so index is the final position. With roots A, B,
        // C, moving A to 5 clamps to 2 and gives B, C, A.
        roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
    }

    public static void SetSceneOfSubtree(SceneObject sceneObject, SceneState scene)
    {
        sceneObject.sceneState = scene;
        var children = sceneObject.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            SetSceneOfSubtree(children[i].sceneObject, scene);
        }
    }

    /// <summary>
    /// Meant for roots only: the object is added to the new scene's root list without a look at its
    /// parent.
    /// </summary>
    public static void MoveToScene(SceneObject root, SceneState scene)
    {
        if (root.sceneState == scene)
        {
            return;
        }
        // Has to precede AddRoot, which overwrites the sceneState that tells RemoveRoot where to
        // look.
        RemoveRoot(root);
        AddRoot(root, scene);
        SetSceneOfSubtree(root, scene);
    }

    /// <summary>Brings the object's active-in-hierarchy state in line with its flag and its parent's.</summary>
    public static void RefreshActivation(SceneObject sceneObject)
    {
        var parent = sceneObject.transform.parent;
        // Reads the parent's computed state, not its flag, so one inactive ancestor is enough to
        // keep the object inactive. A parent must therefore be up to date before its children are
        // refreshed.
        var shouldBeActive = sceneObject.activeSelf && !sceneObject.isDestroyed
            && (parent is null || parent.sceneObject.activeInHierarchyState);
        if (shouldBeActive == sceneObject.activeInHierarchyState)
        {
            return;
        }
        if (shouldBeActive)
        {
            Activate(sceneObject);
        }
        else
        {
            Deactivate(sceneObject);
        }
    }

    /// <summary>Wakes a component of an active object and enables it when it is switched on.</summary>
    public static void ActivateComponent(Component component)
    {
        // The caller must pass a component of an active object: the awake call below does not
        // check that itself.
        if (component.isDestroyed)
        {
            return;
        }
        if (!component.awoken)
        {
            // Set before the call, so that re-entering from the awake callback cannot wake the
            // component twice.
            component.awoken = true;
            component.OnComponentAwake();
        }
        // Destruction and activity are tested after the awake call because that callback may have
        // destroyed the component or switched its object off.
        if (component.IsEnabledSelf && !component.enabledState && !component.isDestroyed && component.sceneObject.activeInHierarchyState)
        {
            component.enabledState = true;
            component.OnComponentEnable();
        }
    }

    public static void RefreshEnabled(Behaviour behaviour)
    {
        // Nothing is lost by returning for a sleeping or inactive behaviour: ActivateComponent
        // reads IsEnabledSelf again when the object becomes active.
        if (!behaviour.awoken || behaviour.isDestroyed || !behaviour.sceneObject.activeInHierarchyState)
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

    /// <summary>
    /// dueTime must be on the same clock as the time given to ProcessDestroyQueue. Queuing a target
    /// twice is harmless, as the later entry is dropped once the target is destroyed.
    /// </summary>
    public static void QueueDestroy(Object target, double dueTime) => DestroyQueue.Add(new PendingDestroy(target, dueTime));

    /// <summary>Destroys what was queued for now or earlier, including what those destroys queue in turn.</summary>
    public static void ProcessDestroyQueue(double now)
    {
        // Entries still waiting are packed to the front in order. With now at 2 and due times 1,
        // 5, 2, the first and third are destroyed, the second moves to slot 0, and the last two
        // slots are cut off.
        var write = 0;
        // Count is read anew on each turn, so entries appended by a destroy call are handled in
        // this same pass. Since write never passes i, no unread entry is overwritten.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            var pending = DestroyQueue[i];
            // The target may have gone earlier through another entry, a direct destroy or the
            // destruction of its parent.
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
            case SceneObject sceneObject:
                DestroySceneObject(sceneObject);
                break;
            // Cases are tried in order, so a transform is refused here before the Component case
            // gets a chance to remove it.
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
        // Behaviours registered by a Start call land beyond this count and wait for the next run,
        // so a Start that creates more behaviours cannot prolong this loop.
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
            // Disabled behaviours stay queued until a run finds them enabled. The destroyed test
            // is repeated because Start may destroy its own behaviour.
            if (!behaviour.started && !behaviour.isDestroyed)
            {
                PendingStart[write++] = behaviour;
            }
        }
        // Closes the gap before the newcomers. If A and C start, B is disabled and A's Start
        // registers D, the list A, B, C, D becomes B, D.
        for (var i = count; i < PendingStart.Count; i++)
        {
            PendingStart[write++] = PendingStart[i];
        }
        PendingStart.RemoveRange(write, PendingStart.Count - write);
    }

    public static void RunFixedUpdates()
    {
        // Fixed before the loop, so behaviours registered during the pass first take part in the
        // next one.
        var count = FixedUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = FixedUpdaters[i];
            // Tested right before each call because an earlier callback in this pass may have
            // disabled or destroyed this behaviour.
            if (behaviour.started && behaviour.enabledState && !behaviour.isDestroyed)
            {
                behaviour.InvokeFixedUpdate();
            }
        }
    }

    public static void RunUpdates()
    {
        // The list may grow while callbacks run; the added entries are left for the next pass.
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
                // Asks only for awoken, not for enabled or active, so a behaviour that has been
                // switched off since it woke is told about the quit too.
                if (components[j] is SceneBehaviour { awoken: true, isDestroyed: false } behaviour)
                {
                    behaviour.InvokeApplicationQuit();
                }
            }
        }
    }

    /// <summary>
    /// Only active objects are considered and case matters. Among equal names the first in list
    /// order wins, and that order can change when objects are removed.
    /// </summary>
    public static SceneObject? FindByName(string name)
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

    public static SceneObject? FindByPath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        // "/Ship/Arm/Hand" splits into the root name "Ship" and the rest "Arm/Hand". "Ship" and
        // "Ship/" both leave an empty rest and mean the root itself.
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        // Index -1 stands for the keep-alive scene, which is not in Scenes and is searched first.
        for (var s = -1; s < Scenes.Count; s++)
        {
            var roots = s < 0 ? KeptObjectsScene.roots : Scenes[s].roots;
            for (var i = 0; i < roots.Count; i++)
            {
                if (!string.Equals(roots[i].name, rootName, StringComparison.Ordinal))
                {
                    continue;
                }
                var found = rest.Length == 0 ? roots[i].transform : roots[i].transform.Find(rest);
                // On a missing or inactive match the search goes on, since another root of the
                // same name may hold an active one.
                if (found is not null && found.sceneObject.activeInHierarchyState)
                {
                    return found.sceneObject;
                }
            }
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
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

    /// <summary>
    /// Gives an empty array, not null, when nothing matches.
    /// </summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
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

    public static T? FindFirstOfType<T>()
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

    public static T[] FindAllOfType<T>()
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
                // Tests each component rather than asking the object for one, so several matches
                // on one object are all returned. Disabled components count as well.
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
        // A snapshot, because the loop removes from Scenes. With keep null every loaded scene is
        // dropped; the array keeps load order although the scenes are torn down last first.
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
        // Cleared after the roots are destroyed, so callbacks during the teardown still find the
        // scene marked as loaded.
        scene.isLoaded = false;
        Scenes.Remove(scene);
    }

    /// <summary>Destroys every object, the keep-alive scene's too, with the usual calls.</summary>
    public static void DestroyAll()
    {
        DestroySceneObjects();
        DestroyRoots(KeptObjectsScene);
    }

    /// <summary>Destroys everything (with the usual calls) and starts again with an empty world.</summary>
    public static void Reset()
    {
        // Comes before the clearing, so that whatever the teardown callbacks queue or register is
        // swept away with the rest.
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
        // Built directly instead of through CreateScene, which keeps it out of Scenes and so out
        // of reach of DestroySceneObjects.
        KeptObjectsScene = new SceneState(KeptObjectsSceneName, ++nextSceneHandle);
        ActiveScene = CreateScene(InitialSceneName);
    }

    /// <summary>Destroys a scene's roots, last first, so each removal from the root list is cheap.</summary>
    private static void DestroyRoots(SceneState scene)
    {
        // Copied because each destroy takes its object out of scene.roots. A root that a callback
        // has already destroyed is skipped by the check in DestroySceneObject.
        var roots = scene.roots.ToArray();
        for (var i = roots.Length - 1; i >= 0; i--)
        {
            DestroySceneObject(roots[i]);
        }
    }

    private static void Activate(SceneObject sceneObject)
    {
        // Set before any component is visited, since ActivateComponent enables only when it sees
        // the object as active.
        sceneObject.activeInHierarchyState = true;
        var components = sceneObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            // A callback may have switched the object off again; the remaining components must
            // then not be woken.
            if (!sceneObject.activeInHierarchyState)
            {
                return;
            }
            ActivateComponent(components[i]);
        }
        var children = sceneObject.transform.children;
        for (var i = 0; i < children.Count && sceneObject.activeInHierarchyState; i++)
        {
            var child = children[i].sceneObject;
            // A child switched off by itself stays off with its whole subtree, and one already
            // activated by a callback is not visited twice.
            if (child.activeSelf && !child.activeInHierarchyState)
            {
                Activate(child);
            }
        }
    }

    private static void Deactivate(SceneObject sceneObject)
    {
        // Cleared first, so disable callbacks already see the object as inactive.
        sceneObject.activeInHierarchyState = false;
        var components = sceneObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.enabledState)
            {
                // Cleared before the callback, so re-entering cannot disable the component twice.
                component.enabledState = false;
                component.OnComponentDisable();
            }
            // Called for enabled and disabled components alike, unlike the disable call above.
            component.OnObjectDeactivated();
        }
        var children = sceneObject.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (child.activeInHierarchyState)
            {
                Deactivate(child);
            }
        }
    }

    private static void DestroySceneObject(SceneObject sceneObject)
    {
        if (sceneObject.isDestroyed)
        {
            return;
        }
        // Disable calls run before anything is marked destroyed. The subtree is collected only
        // afterwards, so it includes hierarchy changes those calls made.
        if (sceneObject.activeInHierarchyState)
        {
            Deactivate(sceneObject);
        }
        var subtree = new List<SceneObject>();
        CollectSubtree(sceneObject, subtree);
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
                // A component that never woke gets no destroy call, but it is marked below all the
                // same.
                if (component.awoken && !component.isDestroyed)
                {
                    component.OnComponentDestroy();
                }
                component.isDestroyed = true;
            }
        }
        // Only the top object is unlinked from what survives; the links within the destroyed
        // subtree are left alone.
        if (sceneObject.transform.parent is null)
        {
            RemoveRoot(sceneObject);
        }
        else
        {
            sceneObject.transform.DetachForDestroy();
        }
        for (var i = 0; i < subtree.Count; i++)
        {
            RemoveObject(subtree[i]);
        }
    }

    /// <summary>
    /// Disable, destroy call, mark, then removal from the object. The mark comes after the
    /// callbacks here, so they still see the component as alive.
    /// </summary>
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
        component.sceneObject.components.Remove(component);
    }

    /// <summary>
    /// Lists a parent before its children, which sets the order of the destroy calls across
    /// objects.
    /// </summary>
    private static void CollectSubtree(SceneObject sceneObject, List<SceneObject> into)
    {
        into.Add(sceneObject);
        var children = sceneObject.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectSubtree(children[i].sceneObject, into);
        }
    }

    private static void RemoveObject(SceneObject sceneObject)
    {
        var index = sceneObject.worldIndex;
        if (index < 0)
        {
            return;
        }
        // The last entry fills the gap, so removal shifts nothing. Removing B from A, B, C, D
        // gives A, D, C, with D's worldIndex now 1.
        var last = Objects[^1];
        Objects[index] = last;
        last.worldIndex = index;
        Objects.RemoveAt(Objects.Count - 1);
        // Must stay last: when the object is itself the final entry, the line that updates
        // last.worldIndex has just written its old index back.
        sceneObject.worldIndex = -1;
    }

    private static void RemoveDestroyed(List<SceneBehaviour> list)
    {
        // Packs the survivors to the front in their existing order, so the call order of the
        // remaining behaviours does not change.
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
