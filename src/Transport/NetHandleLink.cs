using System.Net.Sockets;

namespace NetBase;

/// <summary>
/// Serves a socket while its connect is in progress: once the poller sees it writable, it
/// either becomes a session handed to <see cref="NetHandleLinked"/> or is reported as failed.
/// </summary>
public sealed class NetHandleLink : NetHandleBase, NetHandle
{
    private readonly Encryption m_scrambler;
    private NetHandleLinked? m_handle_linked;

    /// <summary>A connect handler whose new sessions scramble with <paramref name="scrambler"/>.</summary>
    public NetHandleLink(Encryption scrambler)
    {
        ArgumentNullException.ThrowIfNull(scrambler);
        m_scrambler = scrambler;
    }

    public int Init(NetModule? module, NetCallback? callback, NetHandleLinked? handle_linked)
    {
        if (!Check(module, callback))
        {
            return -1;
        }

        if (handle_linked is null)
        {
            NetLog.LogError("handle_linked is null");
            return -1;
        }

        Bind(module, callback);
        m_handle_linked = handle_linked;
        return 0;
    }

    public override void Shutdown()
    {
        base.Shutdown();
        m_handle_linked = null;
    }

    public int Readable(Socket sock, EventData data) => 0;

    public int Writeable(Socket sock, EventData data)
    {
        ArgumentNullException.ThrowIfNull(sock);
        ArgumentNullException.ThrowIfNull(data);
        if (IsConnected(sock) && m_handle_linked is not null)
        {
            var session = new NetSession(m_scrambler);
            if (session.Init(sock, data) == 0)
            {
                data.m_session = session;
                data.m_handle = m_handle_linked;
                data.m_socket_flag = SocketFlag.SOCKET_LINKED;
                m_module?.ModEvent(sock, EventFlag.EVENT_READ, data);
                m_callback?.OnConnect(session, data.m_flag, true);
                return 0;
            }
        }

        Fail(sock, data);
        return -1;
    }

    public int Error(Socket sock, EventData data)
    {
        ArgumentNullException.ThrowIfNull(sock);
        ArgumentNullException.ThrowIfNull(data);
        if (data.m_socket_flag == SocketFlag.SOCKET_CONNECT)
        {
            Fail(sock, data);
        }

        return 0;
    }

    private void Fail(Socket sock, EventData data)
    {
        m_callback?.OnConnect(null, data.m_flag, false);
        m_module?.DelEvent(sock);
        sock.Dispose();
    }

    /// <summary>
    /// A writable socket whose connect was refused also reports itself connected, so the pending
    /// socket error decides: none means the connect went through.
    /// </summary>
    private static bool IsConnected(Socket sock)
    {
        try
        {
            return sock.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error) is 0 && sock.Connected;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }
}
