using NetBase;

namespace Ostrel;

/// <summary>
/// One named connection (login or gate server) on the shared transport frame. It is connected
/// exactly while it holds a session; listeners hear every connect result and every close.
/// </summary>
public sealed class Connection
{
    private readonly NetFrame m_net_frame;
    private readonly NetConnectType m_con_type;
    private NetSession? m_net_session;
    private bool m_is_connecting;
    private ProcessConnected? m_connected_event;
    private ProcessClosed? m_closed_event;

    public Connection(NetFrame net_frame, NetConnectType con_type)
    {
        m_net_frame = net_frame;
        m_con_type = con_type;
    }

    public bool RegisterConnectedEvent(ProcessConnected fn)
    {
        m_connected_event += fn;
        return true;
    }

    public bool RegisterClosedEvent(ProcessClosed fn)
    {
        m_closed_event += fn;
        return true;
    }

    /// <summary>Starts a connect, closing the current session first. False while a connect is
    /// already under way or when the transport cannot start one.</summary>
    public bool Connect(string ip, ushort port)
    {
        if (m_is_connecting)
        {
            return false;
        }
        Close();
        if (m_net_frame.Connect(ip, port, (ushort)m_con_type) != 0)
        {
            return false;
        }
        m_is_connecting = true;
        return true;
    }

    public bool Close()
    {
        m_is_connecting = false;
        if (m_net_session is null)
        {
            return true;
        }
        m_net_frame.Close(m_net_session);
        m_net_session = null;
        return true;
    }

    public void OnConnect(NetSession? session, bool success)
    {
        m_is_connecting = false;
        if (success && session is not null)
        {
            m_net_session = session;
            session.SetUserData((uint)m_con_type);
        }
        else
        {
            m_net_session = null;
        }
        m_connected_event?.Invoke(this, success);
    }

    public void OnClose(NetSession session, SessionCloseFlag flag)
    {
        m_is_connecting = false;
        if (ReferenceEquals(session, m_net_session))
        {
            m_net_session = null;
        }
        m_closed_event?.Invoke(this, flag);
    }

    public bool IsConnected() => m_net_session is not null;

    public bool IsConnecting() => m_is_connecting;

    /// <summary>Queues <paramref name="lenght"/> bytes from the start of
    /// <paramref name="buffer"/>; false without a session or when the transport refuses.</summary>
    public bool SendData(byte[] buffer, int lenght) =>
        m_net_session is not null && m_net_frame.Send(m_net_session, buffer, lenght) == 0;
}
