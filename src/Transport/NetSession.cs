using System.Net.Sockets;

namespace NetBase;

/// <summary>
/// One connected TCP socket with its receive and send buffers. Received bytes are descrambled as
/// they arrive; queued bytes are scrambled as they are queued.
/// </summary>
public sealed class NetSession
{
    /// <summary>The frame's scrambler: every byte read is descrambled, every byte queued scrambled, with its key.</summary>
    private readonly Encryption m_scrambler;

    /// <summary>Working from Init until a local close (shutdown, draining) or Release (null).</summary>
    private SessionState m_state;

    /// <summary>The connected socket, owned by the session from Init until Release disposes it.</summary>
    private Socket? m_socket;

    /// <summary>Descrambled bytes received and not yet cut into packets, a partial packet at the front; null after Release.</summary>
    private NetBuffer? m_recv_buf;

    /// <summary>Scrambled bytes queued and not yet written, oldest first; null after Release.</summary>
    private NetBuffer? m_send_buf;

    /// <summary>The poller's record of the socket (shared with the poller), null after Release.</summary>
    private EventData? m_event_data;

    /// <summary>The owner's tag, 0 until set (the game client stores its connection type).</summary>
    private uint m_user_data;

    /// <summary>This session's node for an owner's intrusive list, created at Init, reset at Release.</summary>
    private ListNode<NetSession>? m_lur_node;

    /// <summary>A session that scrambles with <paramref name="scrambler"/>, the key of its frame.</summary>
    public NetSession(Encryption scrambler)
    {
        ArgumentNullException.ThrowIfNull(scrambler);
        m_scrambler = scrambler;
    }

    public int Init(Socket? sock, EventData? event_data)
    {
        if (sock is null)
        {
            NetLog.LogError("Session initial sock is null");
            return -1;
        }

        if (event_data is null)
        {
            NetLog.LogError("Session initial event_data is null");
            return -1;
        }

        m_socket = sock;
        m_event_data = event_data;
        m_state = SessionState.SESSION_STATE_WORKING;
        m_lur_node = new ListNode<NetSession>(this);

        m_recv_buf = new NetBuffer();
        if (m_recv_buf.Init(NetBufferSize.RECV_BUFFER_SIZE) != 0)
        {
            NetLog.LogError("init recv buffer is null");
            return -1;
        }

        m_send_buf = new NetBuffer();
        if (m_send_buf.Init(NetBufferSize.SEND_BUFFER_SIZE) != 0)
        {
            NetLog.LogError("init send buffer is null");
            return -1;
        }

        return 0;
    }

    /// <summary>
    /// Queues <paramref name="lenght"/> bytes (scrambling the queued copy) and writes the queue
    /// once it holds more than 128 bytes; with a length of 0 (the write pass) it writes whatever
    /// is queued. Returns 0, or -1 when the socket failed.
    /// </summary>
    public int Send(byte[]? buffer, int offset, int lenght)
    {
        if (m_send_buf is null || m_socket is null)
        {
            return -1;
        }

        if (lenght > 0)
        {
            var start = m_send_buf.GetOffset();
            if (m_send_buf.Write(buffer, offset, lenght) != 0)
            {
                return -1;
            }

            var queued = m_send_buf.GetBuffer()!;
            m_scrambler.Scramble(queued.AsSpan(start, lenght));
            if (m_send_buf.GetOffset() <= NetThreshold.NET_SEND_THRESHOLD)
            {
                return 0;
            }
        }

        var held = m_send_buf.GetOffset();
        if (held == 0)
        {
            return 0;
        }

        var written = m_socket.Send(m_send_buf.GetBuffer().AsSpan(0, held), SocketFlags.None, out var error);
        if (IsTryLater(error))
        {
            return 0;
        }

        if (error != SocketError.Success)
        {
            NetLog.LogError("socket send error:" + error);
            return -1;
        }

        if (written <= 0)
        {
            return -1;
        }

        m_send_buf.Read(written);
        return 0;
    }

    /// <summary>
    /// Reads what has arrived into the receive buffer and descrambles it. Returns 0 (read, or
    /// nothing to read), 1 when the peer closed, -1 on a socket error and -2 when the socket could
    /// not say how much is waiting.
    /// </summary>
    /// <remarks><paramref name="read"/> is the number of bytes read, 0 on every other outcome.</remarks>
    public int Recv(out int read)
    {
        read = 0;
        // Shutting the sending side makes the socket report itself disconnected, yet a locally
        // closed session goes on reading until the peer's close or an error releases it.
        if (m_socket is null || m_recv_buf is null || (!m_socket.Connected && m_state != SessionState.SESSION_STATE_SHUTDOWN))
        {
            return -1;
        }

        try
        {
            // Nothing waiting and not readable means nothing to do. Readable with nothing waiting
            // is the peer's close (or an error), which the read below turns into its result.
            if (m_socket.Available <= 0 && !m_socket.Poll(0, SelectMode.SelectRead))
            {
                return 0;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return -2;
        }

        if (m_recv_buf.Resize() != 0)
        {
            return -1;
        }

        var start = m_recv_buf.GetOffset();
        var space = m_recv_buf.GetBuffer().AsSpan(start, m_recv_buf.GetSpace());
        var n = m_socket.Receive(space, SocketFlags.None, out var error);
        if (IsTryLater(error))
        {
            return 0;
        }

        if (error != SocketError.Success)
        {
            NetLog.LogError("socket receive error:" + error);
            return -1;
        }

        if (n == 0)
        {
            return 1;
        }

        if (n < 0)
        {
            return -1;
        }

        m_recv_buf.Write(n);
        var received = space[..n];
        m_scrambler.Scramble(received);
        read = n;
        return 0;
    }

    /// <summary>
    /// Starts a local close: from now on received data is discarded, queued bytes still go out,
    /// and the sending direction is shut once the queue is empty.
    /// </summary>
    public void Shutdown()
    {
        if (m_state == SessionState.SESSION_STATE_NULL)
        {
            return;
        }

        if (IsSendBufferEmpty())
        {
            try
            {
                m_socket?.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer is already gone; the read side will notice and release the session.
            }
        }

        m_state = SessionState.SESSION_STATE_SHUTDOWN;
    }

    public void Release()
    {
        CloseSocket();
        m_socket = null;
        m_event_data = null;
        m_state = SessionState.SESSION_STATE_NULL;
        m_recv_buf?.Release();
        m_recv_buf = null;
        m_send_buf?.Release();
        m_send_buf = null;
        m_lur_node?.Reset();
        m_lur_node = null;
    }

    public void CloseSocket() => m_socket?.Dispose();

    public bool IsWorking() => m_state == SessionState.SESSION_STATE_WORKING;

    public SessionState GetState() => m_state;

    public bool IsSendBufferEmpty() => m_send_buf is null || m_send_buf.GetOffset() == 0;

    public Socket? GetSocket() => m_socket;

    public EventData? GetEventData() => m_event_data;

    /// <summary>The receive array and the number of bytes it holds from index 0.</summary>
    public void GetRecvData(ref byte[]? buf, ref int len)
    {
        buf = m_recv_buf?.GetBuffer();
        len = m_recv_buf?.GetOffset() ?? 0;
    }

    /// <summary>Consumes <paramref name="len"/> received bytes from the front.</summary>
    public void ReadRecvData(int len) => m_recv_buf?.Read(len);

    public uint GetUserData() => m_user_data;

    public void SetUserData(uint data) => m_user_data = data;

    public ListNode<NetSession>? GetLRUNode() => m_lur_node;

    /// <summary>The non-blocking "try later" outcomes of a read, write or connect.</summary>
    internal static bool IsTryLater(SocketError error) =>
        error is SocketError.WouldBlock or SocketError.InProgress or SocketError.IOPending;
}
