namespace Engine;

/// <summary>
/// Something attached to a scene object. The world calls the internal hooks when the component
/// wakes (its object first active), is enabled or disabled, and is destroyed; the built-in
/// components of this assembly override them, scripts use <see cref="MonoBehaviour"/>.
/// </summary>
public abstract class Component : Object
{
    private GameObject? owner;

    /// <summary>The wake hook has run (the object was active at least once since attachment).</summary>
    internal bool awoken;

    /// <summary>The enable hook has run and the disable hook has not run since.</summary>
    internal bool enabledState;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"The {GetType().Name} is not attached to a scene object.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>Whether the component itself is switched on; only behaviours can be switched off.</summary>
    internal virtual bool IsEnabledSelf => true;

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type componentType) => gameObject.GetComponent(componentType);

    public bool TryGetComponent<T>(out T? component)
        where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => gameObject.GetComponentInParent<T>();

    internal void Attach(GameObject target)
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
