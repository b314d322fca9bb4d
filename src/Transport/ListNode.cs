namespace NetBase;

/// <summary>A node of an intrusive <see cref="DoubleList{T}"/>, owned by its host object.</summary>
public sealed class ListNode<T>
    where T : class
{
    public T? m_host;
    public ListNode<T>? m_prev;
    public ListNode<T>? m_next;

    public ListNode(T? host = null) => m_host = host;

    public void Reset()
    {
        m_host = null;
        m_prev = null;
        m_next = null;
    }

    public T? GetHost() => m_host;

    public void SetHost(T? host) => m_host = host;
}
