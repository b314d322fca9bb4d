using Engine;

namespace Ostrel;

/// <summary>
/// A pool of plain objects: released elements wait on a stack for the next <see cref="Get"/>.
/// It never makes elements itself: the caller fills it through <see cref="Release"/>, and
/// <see cref="Get"/> on an empty pool is the caller's error.
/// </summary>
public sealed class ObjectPool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet = actionOnGet;
    private readonly Action<T>? m_ActionOnRelease = actionOnRelease;

    /// <summary>All elements the owner counts as made by this pool, out or in.</summary>
    public int countAll { get; set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    public T Get()
    {
        if (m_Stack.Count == 0)
        {
            throw new InvalidOperationException($"The pool of {typeof(T).Name} is empty.");
        }
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Takes an element back; releasing the element just released is reported (and still pushed).</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Debug.LogError("Internal error. Trying to destroy object that is already released to pool.");
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
