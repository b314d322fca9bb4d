namespace NetBase;

/// <summary>
/// An intrusive doubly linked list: the nodes live in their hosts, so linking and unlinking
/// allocate nothing. A node belongs to at most one list at a time.
/// </summary>
public sealed class DoubleList<T>
    where T : class
{
    public ListNode<T>? m_head;
    public ListNode<T>? m_tail;

    public bool IsEmpty() => m_head is null;

    public ListNode<T>? Head() => m_head;

    public ListNode<T>? Tail() => m_tail;

    public ListNode<T>? Prev(ListNode<T>? node) => node?.m_prev;

    public ListNode<T>? Next(ListNode<T>? node) => node?.m_next;

    public void InsertTail(ListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (m_tail is null)
        {
            InsertFirst(node);
        }
        else
        {
            Insert(m_tail, node);
        }
    }

    public void InsertHead(ListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (m_head is null)
        {
            InsertFirst(node);
            return;
        }

        node.m_prev = null;
        node.m_next = m_head;
        m_head.m_prev = node;
        m_head = node;
    }

    /// <summary>Links <paramref name="node"/> right after <paramref name="prev"/>.</summary>
    public void Insert(ListNode<T> prev, ListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(prev);
        ArgumentNullException.ThrowIfNull(node);
        node.m_prev = prev;
        node.m_next = prev.m_next;
        if (prev.m_next is null)
        {
            m_tail = node;
        }
        else
        {
            prev.m_next.m_prev = node;
        }

        prev.m_next = node;
    }

    /// <summary>Unlinks the node and clears its links; the host stays.</summary>
    public void Delete(ListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.m_prev is null)
        {
            if (m_head != node)
            {
                return;
            }

            m_head = node.m_next;
        }
        else
        {
            node.m_prev.m_next = node.m_next;
        }

        if (node.m_next is null)
        {
            m_tail = node.m_prev;
        }
        else
        {
            node.m_next.m_prev = node.m_prev;
        }

        node.m_prev = null;
        node.m_next = null;
    }

    private void InsertFirst(ListNode<T> node)
    {
        node.m_prev = null;
        node.m_next = null;
        m_head = node;
        m_tail = node;
    }
}
