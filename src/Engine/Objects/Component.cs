namespace Engine;

/// <summary>
/// Something attached to a scene object. The world calls the internal hooks when the component
/// wakes (its object first active), is enabled or disabled, and is destroyed; the built-in
/// components of this assembly override them, scripts use <see cref="SceneBehaviour"/>.
/// </summary>
public abstract class Component : Object
{
    private SceneObject? owner;

    /// <summary>The wake hook has run (the object was active at least once since attachment).</summary>
    internal bool awoken;

    /// <summary>The enable hook has run and the disable hook has not run since.</summary>
    internal bool enabledState;

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException($"The {GetType().Name} is not attached to a scene object.");

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set => sceneObject.name = value;
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    /// <summary>Whether the component itself is switched on; only behaviours can be switched off.</summary>
    internal virtual bool IsEnabledSelf => true;

    public bool CompareTag(string value) => sceneObject.CompareTag(value);

    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    public Component? GetComponent(Type componentType) => sceneObject.GetComponent(componentType);

    public bool TryGetComponent<T>(out T? component)
        where T : class => sceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => sceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject target)
    {
        if (owner is not null)
        {
            throw new InvalidOperationException($"The {GetType().Name} is already attached to '{owner.name}'.");
        }
        owner = target;
    }

    /// <summary>Called once, the first time the component's object is active.</summary>
    internal virtual void OnComponentAwake()
    {
    }

    internal virtual void OnComponentEnable()
    {
    }

    internal virtual void OnComponentDisable()
    {
    }

    /// <summary>Called when a woken component is destroyed, after its disable hook.</summary>
    internal virtual void OnComponentDestroy()
    {
    }

    /// <summary>Called when the object is deactivated (not for a component switched off alone).</summary>
    internal virtual void OnObjectDeactivated()
    {
    }
}
