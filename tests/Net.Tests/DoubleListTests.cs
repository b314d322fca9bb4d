/*
 * Checks a doubly linked list whose nodes the caller creates, by filling one list, emptying it
 * again and looking at its order and ends on the way.
 */
using NetBase;

namespace Net.Tests;

public sealed class DoubleListTests
{
    [Fact]
    public void NodesLinkAndUnlinkAtEveryPosition()
    {
        var list = new DoubleList<string>();
        var a = new ListNode<string>("a");
        var b = new ListNode<string>("b");
        var c = new ListNode<string>("c");
        var d = new ListNode<string>("d");
        Assert.True(list.IsEmpty());

        // The inserts come out of order: b, a before it, d after it, then c directly behind b.
        list.InsertTail(b);
        list.InsertHead(a);
        list.InsertTail(d);
        list.Insert(b, c);
        Assert.Equal(["a", "b", "c", "d"], Forward(list));
        Assert.Same(d, list.Tail());
        Assert.Same(c, list.Prev(d));
        Assert.Null(list.Next(null));

        // Removes the head, a middle node and the tail, which leaves b as both ends.
        list.Delete(a);
        list.Delete(c);
        list.Delete(d);
        Assert.Equal(["b"], Forward(list));
        Assert.Same(b, list.Tail());
        // Delete clears the forward link but keeps the host; Reset clears that.
        Assert.Null(a.m_next);
        Assert.Equal("a", a.GetHost());

        list.Delete(b);
        Assert.True(list.IsEmpty());
        Assert.Null(list.Tail());
        b.Reset();
        Assert.Null(b.GetHost());
    }

    private static List<string?> Forward(DoubleList<string> list)
    {
        var hosts = new List<string?>();
        for (var node = list.Head(); node is not null; node = list.Next(node))
        {
            hosts.Add(node.GetHost());
        }

        return hosts;
    }
}
