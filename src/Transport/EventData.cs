namespace NetBase;

/// <summary>What the poller knows about one registered socket.</summary>
public sealed class EventData
{
    /// <summary>The tag given at connect time, returned with the connect result.</summary>
    public ushort m_flag;

    /// <summary>The handler now responsible: the connect handler, then the session handler.</summary>
    public required NetHandle m_handle;

    /// <summary>Set once the connect has succeeded.</summary>
    public NetSession? m_session;

    /// <summary>The interest registered now; it mirrors the socket's membership in the poller's lists.</summary>
    public EventFlag m_event_flag;

    public SocketFlag m_socket_flag;
}
