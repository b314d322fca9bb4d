using System.Globalization;
using System.Net.Sockets;

namespace NetBase;

/// <summary>
/// Serves connected sessions: reads and cuts the stream into packets for the callback, writes
/// what is queued, and ends sessions on a close, an error or a bad header.
/// </summary>
public sealed class NetHandleLinked : NetHandleBase, NetHandle
{
    /// <summary>The bytes a session may read in one poll pass; see <see cref="NetFrame.ReceiveBudget"/>.</summary>
    public int ReceiveBudget { get; set; } = NetFrame.DefaultReceiveBudget;

    public int Init(NetModule? module, NetCallback? callback)
    {
        if (!Check(module, callback))
        {
            return -1;
        }

        Bind(module, callback);
        return 0;
    }

    public int Readable(Socket sock, EventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var session = data.m_session;
        if (session is null)
        {
            return 0;
        }

        // One read fills at most the receive buffer; the session reads again, after its whole
        // packets have gone, until a read finds nothing or this pass's budget is spent. That
        // last look also sees a close that arrived right behind the data, in this pass.
        var received = 0;
        while (true)
        {
            var r = session.Recv(out var read);
            if (r != 0 || HandlePackage(session) < 0)
            {
                ErrorSession(session, r == 1 ? SessionCloseFlag.CLOSE_FLAG_PEER_CLOSE : SessionCloseFlag.CLOSE_FLAG_ERROR);
                return -1;
            }

            received += read;
            if (read == 0 || received >= ReceiveBudget)
            {
                return 0;
            }
        }
    }

    public int Writeable(Socket sock, EventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var session = data.m_session;
        if (session is null)
        {
            return 0;
        }

        if (session.Send(null, 0, 0) < 0)
        {
            ErrorSession(session, SessionCloseFlag.CLOSE_FLAG_ERROR);
            return -1;
        }

        if (!session.IsSendBufferEmpty())
        {
            return 0;
        }

        m_module?.ModEvent(sock, EventFlag.EVENT_READ, data);
        if (!session.IsWorking())
        {
            // A local close waited for the queue to drain; this completes it.
            session.Shutdown();
        }

        return 0;
    }

    public int Error(Socket sock, EventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.m_session is not null)
        {
            ErrorSession(data.m_session, SessionCloseFlag.CLOSE_FLAG_ERROR);
        }

        return 0;
    }

    /// <summary>
    /// Cuts the held bytes into packets and hands each body to the callback as a slice of the
    /// receive buffer. A partial packet stays at the front for the next read. Returns -1 on a
    /// header whose length is outside [8, 49152], which ends the session.
    /// </summary>
    public int HandlePackage(NetSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        byte[]? buffer = null;
        var avail = 0;
        session.GetRecvData(ref buffer, ref avail);
        if (buffer is null)
        {
            return 0;
        }

        if (m_callback is null || !session.IsWorking())
        {
            session.ReadRecvData(avail);
            return 0;
        }

        var pos = 0;
        while (true)
        {
            var status = PacketFrame.Read(buffer.AsSpan(pos, avail), out var pack);
            if (status == FrameStatus.BadLength)
            {
                NetLog.LogError(string.Format(CultureInfo.InvariantCulture, "recv pack length {0} out of range {1}", pack.GetLength(), NetPackLenght.MAX_NET_PACK_LENGTH));
                return -1;
            }

            if (status == FrameStatus.NeedMore)
            {
                break;
            }

            var packLength = (int)pack.GetLength();
            m_callback.OnRecv(ref pack, buffer, pos + PacketFrame.HeaderSize, packLength - PacketFrame.HeaderSize, session);
            pos += packLength;
            avail -= packLength;
            if (!session.IsWorking())
            {
                break;
            }
        }

        session.ReadRecvData(pos);
        return 0;
    }

    /// <summary>Ends a session: the callback hears of it only while the session was working.</summary>
    public void ErrorSession(NetSession session, SessionCloseFlag flag)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (m_callback is not null && session.IsWorking())
        {
            m_callback.OnClose(session, flag);
        }

        CloseSession(session);
    }

    public void CloseSession(NetSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var sock = session.GetSocket();
        if (sock is not null)
        {
            m_module?.DelEvent(sock);
        }

        session.Release();
    }
}
