using Engine;

namespace Ostrel;

/// <summary>
/// Named pools of pre-made scene objects (under one "ObjectPool" root on the manager's own
/// object) and one generic pool of plain objects per type name. A facility for host code.
/// </summary>
public class ObjectPoolManager : SceneBehaviour
{
    public const string PoolRootName = "ObjectPool";

    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new(StringComparer.Ordinal);
    private Transform? m_PoolRootObject;

    /// <summary>The parent of every pooled object, made on first use as a child of this manager's object.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || !m_PoolRootObject)
            {
                var root = new SceneObject(PoolRootName);
                root.transform.SetParent(transform, false);
                root.transform.localScale = System.Numerics.Vector3.One;
                root.transform.localPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool of <paramref name="initSize"/> inactive clones of the template, replacing one of the same name.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject template)
    {
        var pool = new SceneObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_SceneObjectPools.GetValueOrDefault(poolName);

    /// <summary>The pool's next object, activated; none when the pool is empty or unknown.</summary>
    public SceneObject? Get(string poolName)
    {
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            return pool.NextAvailableObject();
        }
        Debug.LogError("Invalid pool name specified: " + poolName);
        return null;
    }

    /// <summary>Deactivates the object and puts it back under the pool root.</summary>
    public void Release(string poolName, SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            pool.ReturnObjectToPool(poolName, go);
        }
        else
        {
            Debug.LogWarning("No pool available with name: " + poolName);
        }
    }

    /// <summary>Makes (or replaces) the generic pool of <typeparamref name="T"/>.</summary>
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
        where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>()
        where T : class => m_ObjectPools.GetValueOrDefault(typeof(T).Name) as ObjectPool<T>;

    /// <summary>The next element of the generic pool of <typeparamref name="T"/>; the pool must exist and hold one.</summary>
    public T Get<T>()
        where T : class => (GetPool<T>() ?? throw new InvalidOperationException($"There is no pool of {typeof(T).Name}.")).Get();

    public void Release<T>(T element)
        where T : class
    {
        if (GetPool<T>() is { } pool)
        {
            pool.Release(element);
        }
        else
        {
            Debug.LogWarning("No pool available with name: " + typeof(T).Name);
        }
    }
}
