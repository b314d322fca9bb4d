namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// New objects are active roots of the active scene.
/// </summary>
public sealed class SceneObject : Object
{
    public const string DefaultTag = "Untagged";

    internal readonly List<Component> components = new(4);
    internal SceneState sceneState;
    internal bool activeInHierarchyState;

    /// <summary>Position in <see cref="World"/>'s object list, for constant-time removal.</summary>
    internal int worldIndex = -1;

    private string objectName;
    private string objectTag = DefaultTag;
    private int objectLayer;

    public SceneObject()
        : this("New Scene Object")
    {
    }

    public SceneObject(string name)
    {
        objectName = name ?? "";
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        activeSelf = true;
        sceneState = World.ActiveScene;
        World.Register(this);
        activeInHierarchyState = true;
        World.ActivateComponent(transform);
    }

    public SceneObject(string name, params Type[] componentTypes)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(componentTypes);
        for (var i = 0; i < componentTypes.Length; i++)
        {
            AddComponent(componentTypes[i]);
        }
    }

    public override string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public string tag
    {
        get => objectTag;
        set => objectTag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>The layer number, 0 to 31; cameras and raycasts select layers by bit mask.</summary>
    public int layer
    {
        get => objectLayer;
        set
        {
            if (value is < 0 or > 31)
            {
                Debug.LogError($"A layer must be between 0 and 31, not {value}.");
                return;
            }
            objectLayer = value;
        }
    }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform transform { get; private set; }

    public SceneObject sceneObject => this;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get; private set; }

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy => activeInHierarchyState;

    public Scene scene => new(sceneState);

    /// <summary>
    /// Activates or deactivates the object. Deactivation disables its components and those of its
    /// children and stops their routines; activation wakes and enables them.
    /// </summary>
    public void SetActive(bool value)
    {
        if (isDestroyed || activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        World.RefreshActivation(this);
    }

    public bool CompareTag(string value) => string.Equals(objectTag, value, StringComparison.Ordinal);

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.FullName} is not a component type that can be created.", nameof(componentType));
        }
        if (componentType == typeof(Transform))
        {
            return transform;
        }
        return Attach((Component)Activator.CreateInstance(componentType, nonPublic: true)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].isDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (componentType.IsInstanceOfType(component) && !component.isDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Appends the matching components to <paramref name="results"/> (cleared first), without allocating.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].isDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchyState)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return [.. results];
    }

    /// <summary>Collects matches on this object and its descendants, depth first, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    /// <summary>The first match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var current = transform; current is not null; current = current.parent)
        {
            var found = current.sceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The first active object with this name, or, when the name contains "/", the active object
    /// at that path from a root ("Root/Child/Leaf"; a leading "/" is allowed).
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Contains('/', StringComparison.Ordinal) ? World.FindByPath(name) : World.FindByName(name);
    }

    /// <summary>The first active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return World.FindWithTag(tag);
    }

    public static SceneObject? FindSceneObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>All active objects with this tag.</summary>
    public static SceneObject[] FindSceneObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return World.FindAllWithTag(tag);
    }

    /// <summary>
    /// Adding a specialised transform replaces the current one (keeping placement, parent and
    /// children); adding one of the kind already there returns the existing one.
    /// </summary>
    private Transform ReplaceTransform(Transform replacement)
    {
        var previous = transform;
        if (previous.GetType() == replacement.GetType())
        {
            return previous;
        }
        replacement.Attach(this);
        replacement.TakeOver(previous);
        components[0] = replacement;
        transform = replacement;
        previous.isDestroyed = true;
        if (activeInHierarchyState)
        {
            World.ActivateComponent(replacement);
        }
        return replacement;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !activeInHierarchyState)
        {
            return;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].isDestroyed)
            {
                results.Add(match);
            }
        }
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].sceneObject.CollectInChildren(includeInactive, results);
        }
    }

    private Component Attach(Component component)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed scene object '{objectName}'.");
        }
        if (component is Transform replacement)
        {
            return ReplaceTransform(replacement);
        }
        component.Attach(this);
        components.Add(component);
        if (activeInHierarchyState)
        {
            World.ActivateComponent(component);
        }
        return component;
    }
}
