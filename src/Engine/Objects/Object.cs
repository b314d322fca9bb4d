namespace Engine;

/// <summary>
/// Base of everything that lives in the world: scene objects and their components. A destroyed
/// object stays a valid reference but tests false (<c>if (obj)</c>), as scripts expect.
/// </summary>
public abstract class Object
{
    private static int nextInstanceId;

    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>Set once the object has been removed from the world.</summary>
    internal bool isDestroyed;

    /// <summary>Set when a destroy is pending for the end of a frame.</summary>
    internal bool destroyQueued;

    public abstract string name { get; set; }

    public int GetInstanceID() => instanceId;

    /// <summary>True for a live object, false for none or a destroyed one.</summary>
    public static implicit operator bool(Object? target) => target is not null && !target.isDestroyed;

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of the current frame
    /// (of the next frame when called between frames), or at the end of the first frame at least
    /// <paramref name="t"/> seconds of game time later. Until then it keeps working as before.
    /// </summary>
    public static void Destroy(Object? target, float t = 0f)
    {
        if (target is null || target.isDestroyed || target.destroyQueued)
        {
            return;
        }
        if (target is Transform)
        {
            Debug.LogError("Destroying the transform of a scene object is not allowed; destroy the scene object instead.");
            return;
        }
        target.destroyQueued = true;
        World.QueueDestroy(target, Time.timeAsDouble + Math.Max(0f, t));
    }

    /// <summary>Destroys at once: the disable and destroy calls run before this returns.</summary>
    public static void DestroyAtOnce(Object? target)
    {
        if (target is null || target.isDestroyed)
        {
            return;
        }
        World.DestroyNow(target);
    }

    /// <summary>Keeps a root scene object (or the root object of a component) alive across scene loads.</summary>
    public static void KeepAcrossSceneLoads(Object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var sceneObject = target switch
        {
            SceneObject g => g,
            Component c => c.sceneObject,
            _ => null,
        };
        if (sceneObject is null || sceneObject.isDestroyed)
        {
            return;
        }
        if (sceneObject.transform.parent is not null)
        {
            Debug.LogWarning("KeepAcrossSceneLoads only works for root scene objects or components on root scene objects.");
            return;
        }
        World.MoveToScene(sceneObject, World.KeptObjectsScene);
    }

    /// <summary>
    /// Clones a scene object with its children and components (or a component's scene object and
    /// returns the clone's matching component). The clone is a root object placed where the
    /// original is in the world.
    /// </summary>
    public static T Clone<T>(T original)
        where T : Object => Cloner.Clone(original, null, ClonePlacement.KeepWorld, default, default);

    /// <summary>Clones under <paramref name="parent"/>, keeping the original's local placement
    /// unless <paramref name="keepWorldPlacement"/> asks to keep its world placement.</summary>
    public static T Clone<T>(T original, Transform? parent, bool keepWorldPlacement = false)
        where T : Object => Cloner.Clone(original, parent, keepWorldPlacement ? ClonePlacement.KeepWorld : ClonePlacement.KeepLocal, default, default);

    /// <summary>Clones at a world position and rotation, optionally under a parent.</summary>
    public static T Clone<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : Object => Cloner.Clone(original, parent, ClonePlacement.Given, position, rotation);

    /// <summary>The first live component of type <typeparamref name="T"/> on an active scene object.</summary>
    public static T? FindFirstOfType<T>()
        where T : class => World.FindFirstOfType<T>();

    /// <summary>All live components of type <typeparamref name="T"/> on active scene objects.</summary>
    public static T[] FindAllOfType<T>()
        where T : class => World.FindAllOfType<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}
