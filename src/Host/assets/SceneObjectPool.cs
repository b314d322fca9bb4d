using Engine;

namespace Ostrel;

/// <summary>
/// A named pool of inactive clones of one template, made when the pool is created and kept
/// under the pool root. The pool never grows: an empty pool gives none.
/// </summary>
public sealed class SceneObjectPool
{
    public readonly int maxSize;
    public readonly int poolSize;
    public readonly string poolName;
    public readonly Transform poolRoot;
    public readonly SceneObject poolObjectTemplate;

    private readonly Stack<SceneObject> availableObjStack = new();

    public SceneObjectPool(string poolName, SceneObject poolObjectTemplate, int initSize, int maxSize, Transform poolRoot)
    {
        ArgumentNullException.ThrowIfNull(poolObjectTemplate);
        ArgumentNullException.ThrowIfNull(poolRoot);
        this.poolName = poolName;
        this.poolObjectTemplate = poolObjectTemplate;
        poolSize = initSize;
        this.maxSize = maxSize;
        this.poolRoot = poolRoot;
        for (var i = 0; i < initSize; i++)
        {
            AddToPool(Engine.Object.Clone(poolObjectTemplate));
        }
    }

    public int availableCount => availableObjStack.Count;

    /// <summary>The next available object, activated; none (with both warnings) when the pool is empty.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Debug.LogWarning("No object available & cannot grow pool: " + poolName);
            Debug.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
            return null;
        }
        var go = availableObjStack.Pop();
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes an object back when the name is this pool's; otherwise logs the mismatch.</summary>
    public void ReturnObjectToPool(string pool, SceneObject go)
    {
        if (poolName != pool)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying to add object to incorrect pool {0} ", poolName));
            return;
        }
        AddToPool(go);
    }

    private void AddToPool(SceneObject go)
    {
        go.SetActive(false);
        go.transform.SetParent(poolRoot, false);
        availableObjStack.Push(go);
    }
}
