using System.Net.Sockets;

namespace NetBase;

/// <summary>
/// The poller: which sockets are registered, which want reads or writes, and which are still
/// connecting. One <see cref="Loop"/> call visits every registered socket once, without waiting.
/// </summary>
public sealed class NetModule
{
    public readonly List<Socket> m_read_event = [];
    public readonly List<Socket> m_write_event = [];
    public readonly Dictionary<Socket, EventData> m_event_map = [];
    public readonly Dictionary<Socket, EventData> m_connecting_map = [];

    // The connecting sockets of the current pass: callbacks run during the walk may start new
    // connects, so the walk goes over this copy rather than the map itself.
    private readonly List<Socket> m_connecting_walk = [];

    public int Init()
    {
        Shutdown();
        return 0;
    }

    public void Shutdown()
    {
        m_read_event.Clear();
        m_write_event.Clear();
        m_event_map.Clear();
        m_connecting_map.Clear();
        m_connecting_walk.Clear();
    }

    /// <summary>One poll pass; the wait time is not used since nothing here blocks.</summary>
    public int Loop(int wait_tm)
    {
        if (m_connecting_map.Count > 0)
        {
            HandleConnecting();
        }

        if (m_event_map.Count > 0)
        {
            HandleIO(true, true);
        }

        return 0;
    }

    public void AddEvent(Socket sock, EventFlag flag, EventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if ((flag & EventFlag.EVENT_READ) != 0)
        {
            m_read_event.Add(sock);
        }

        if ((flag & EventFlag.EVENT_WRITE) != 0)
        {
            m_write_event.Add(sock);
        }

        m_event_map[sock] = data;
        data.m_event_flag = flag;
    }

    /// <summary>
    /// Changes the socket's interest. Only the lists whose membership changes are touched, so a
    /// socket that stays in a list keeps its place and the change costs nothing when repeated.
    /// </summary>
    public void ModEvent(Socket sock, EventFlag flag, EventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var old = data.m_event_flag;
        Update(m_read_event, sock, (old & EventFlag.EVENT_READ) != 0, (flag & EventFlag.EVENT_READ) != 0);
        Update(m_write_event, sock, (old & EventFlag.EVENT_WRITE) != 0, (flag & EventFlag.EVENT_WRITE) != 0);
        data.m_event_flag = flag;
    }

    public void DelEvent(Socket sock)
    {
        m_event_map.Remove(sock);
        m_read_event.Remove(sock);
        m_write_event.Remove(sock);
    }

    public void AddConnectingSock(Socket sock, EventData data) => m_connecting_map[sock] = data;

    public void DelConnectingSock(Socket sock) => m_connecting_map.Remove(sock);

    /// <summary>
    /// Checks every connecting socket for writability without waiting. A writable one moves to
    /// the write list, where its handler decides whether the connect succeeded.
    /// </summary>
    public void HandleConnecting()
    {
        m_connecting_walk.Clear();
        foreach (var entry in m_connecting_map)
        {
            m_connecting_walk.Add(entry.Key);
        }

        foreach (var sock in m_connecting_walk)
        {
            if (!m_connecting_map.TryGetValue(sock, out var data))
            {
                continue;
            }

            bool writable;
            try
            {
                writable = sock.Poll(1, SelectMode.SelectWrite);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                DelConnectingSock(sock);
                data.m_handle.Error(sock, data);
                continue;
            }

            if (writable)
            {
                DelConnectingSock(sock);
                ModEvent(sock, EventFlag.EVENT_WRITE, data);
            }
        }

        m_connecting_walk.Clear();
    }

    /// <summary>
    /// Visits every socket of the read list, then of the write list. A handler may remove its own
    /// socket from the list being walked (a closed session, or interest changed from write to
    /// read), so the walk moves on only when the visited socket still sits at the index.
    /// </summary>
    public void HandleIO(bool read, bool write)
    {
        if (read)
        {
            Walk(m_read_event, write: false);
        }

        if (write)
        {
            Walk(m_write_event, write: true);
        }
    }

    private void Walk(List<Socket> list, bool write)
    {
        var i = 0;
        while (i < list.Count)
        {
            var sock = list[i];
            if (m_event_map.TryGetValue(sock, out var data))
            {
                if (write)
                {
                    data.m_handle.Writeable(sock, data);
                }
                else
                {
                    data.m_handle.Readable(sock, data);
                }
            }
            else
            {
                list.RemoveAt(i);
            }

            if (i < list.Count && ReferenceEquals(list[i], sock))
            {
                i++;
            }
        }
    }

    private static void Update(List<Socket> list, Socket sock, bool was, bool wants)
    {
        if (wants && !was)
        {
            list.Add(sock);
        }
        else if (was && !wants)
        {
            list.Remove(sock);
        }
    }
}
