using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrel;

namespace NetBase;

/// <summary>
/// Owns every TCP connection of the client. The owner calls <see cref="Loop"/> once per frame on
/// its thread; each call completes connects, reads and cuts packets, writes queued bytes and
/// reports results through the callback, without blocking and without a worker thread.
/// </summary>
public sealed class NetFrame
{
    private readonly Encryption m_scrambler;
    private NetModule? m_module;
    private NetCallback? m_callback;
    private NetHandleLink? m_link_handle;
    private NetHandleLinked? m_linked_handle;
    private DoubleList<NetSession>? m_session_lru;
    private int m_receive_budget = DefaultReceiveBudget;

    /// <summary>The default of <see cref="ReceiveBudget"/>: 1 MiB, some 60 MB/s a connection at 60 frames a second.</summary>
    public const int DefaultReceiveBudget = 1 << 20;

    /// <summary>
    /// Tells whether the device has an IPv4 address of its own; without one, numeric addresses
    /// are rewritten into IPv6 form. A platform with its own list of addresses can replace it.
    /// </summary>
    public Func<bool> DeviceHasIpV4 { get; set; } = IPv6SupportMidleware.hasIpV4;

    /// <summary>
    /// The bytes one session may read in one poll pass. A session reads again while more is
    /// waiting, whole packets going to the callback between reads, until it has read this much;
    /// the first read of a pass always happens, so a budget below one read means one read a pass.
    /// </summary>
    public int ReceiveBudget
    {
        get => m_receive_budget;
        set
        {
            m_receive_budget = value;
            if (m_linked_handle is not null)
            {
                m_linked_handle.ReceiveBudget = value;
            }
        }
    }

    /// <summary>A frame whose sessions scramble with <paramref name="scrambler"/>.</summary>
    public NetFrame(Encryption scrambler)
    {
        ArgumentNullException.ThrowIfNull(scrambler);
        m_scrambler = scrambler;
    }

    public int Init(NetCallback? callback)
    {
        if (callback is null)
        {
            NetLog.LogError("net frame initial callback is null");
            return -1;
        }

        m_callback = callback;
        m_session_lru = new DoubleList<NetSession>();

        m_module = new NetModule();
        if (m_module.Init() != 0)
        {
            NetLog.LogError("net frame module initial failed");
            return -1;
        }

        m_linked_handle = new NetHandleLinked { ReceiveBudget = m_receive_budget };
        if (m_linked_handle.Init(m_module, callback) != 0)
        {
            NetLog.LogError("net frame linked handle initial failed");
            return -1;
        }

        m_link_handle = new NetHandleLink(m_scrambler);
        if (m_link_handle.Init(m_module, callback, m_linked_handle) != 0)
        {
            NetLog.LogError("net frame link handle initial failed");
            return -1;
        }

        NetLog.Log("network initial success");
        return 0;
    }

    /// <summary>Drops the poller, the handlers, the session list and the callback; open sockets stay open.</summary>
    public void Shutdown()
    {
        m_module?.Shutdown();
        m_module = null;
        m_linked_handle?.Shutdown();
        m_linked_handle = null;
        m_link_handle?.Shutdown();
        m_link_handle = null;
        m_session_lru = null;
        m_callback = null;
    }

    /// <summary>
    /// Starts a non-blocking connect. Returns 0 when the result will come through
    /// <see cref="NetCallback.OnConnect"/>, -1 when the connect could not start.
    /// </summary>
    public int Connect(string ipAddr, ushort port, ushort flag)
    {
        ArgumentNullException.ThrowIfNull(ipAddr);
        if (m_module is null || m_link_handle is null)
        {
            return -1;
        }

        string addrText;
        IPAddress? address;
        Socket? sock;
        if (IPAddress.TryParse(ipAddr, out _))
        {
            var newIp = string.Empty;
            var family = AddressFamily.InterNetwork;
            IPv6SupportMidleware.getIPType(ipAddr, port.ToString(CultureInfo.InvariantCulture), ref newIp, ref family, DeviceHasIpV4);
            if (!IPAddress.TryParse(newIp.Length > 0 ? newIp : ipAddr, out address))
            {
                return -1;
            }

            // An IPv6 literal needs an IPv6 socket even on a device that has IPv4.
            sock = CreateSocket(address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : family);
            if (sock is null)
            {
                m_callback?.OnConnect(null, flag, false);
                return -1;
            }

            addrText = ipAddr;
        }
        else
        {
            address = Resolve(ipAddr.Replace("http://", string.Empty, StringComparison.Ordinal), port);
            if (address is null)
            {
                return -1;
            }

            sock = CreateSocket(address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
            NetLog.Log("ip=" + address);
            if (sock is null)
            {
                m_callback?.OnConnect(null, flag, false);
                return -1;
            }

            addrText = string.Empty;
        }

        try
        {
            sock.Blocking = false;
            sock.NoDelay = true;
            sock.Connect(new IPEndPoint(address, port));
        }
        catch (SocketException e) when (NetSession.IsTryLater(e.SocketErrorCode))
        {
            // The normal outcome of a non-blocking connect: the poller sees it complete.
        }
        catch (Exception e) when (e is SocketException or ArgumentException or NotSupportedException)
        {
            NetLog.Log(string.Format(CultureInfo.InvariantCulture, "connect addr({0}:{1}) failed err:{2}", addrText, port, e.Message));
            sock.Dispose();
            m_callback?.OnConnect(null, flag, false);
            return -1;
        }

        var data = new EventData
        {
            m_flag = flag,
            m_handle = m_link_handle,
            m_socket_flag = SocketFlag.SOCKET_CONNECT,
        };
        m_module.AddConnectingSock(sock, data);
        m_module.AddEvent(sock, EventFlag.EVENT_NULL, data);
        return 0;
    }

    /// <summary>One poll pass over every socket; <paramref name="tm"/> is not used.</summary>
    public int Loop(int tm)
    {
        m_module?.Loop(tm);
        return 0;
    }

    /// <summary>
    /// A write pass alone: every session with queued bytes writes what its socket takes, so bytes
    /// queued after the frame's poll pass leave in the same frame instead of the next.
    /// </summary>
    public void Flush() => m_module?.HandleIO(read: false, write: true);

    /// <summary>
    /// Queues the first <paramref name="lenght"/> bytes of <paramref name="buffer"/>; more than 128
    /// queued bytes go out at once, fewer in the next pass. Returns 0, or -1 when the session is
    /// missing or not working, the block is larger than 49152 bytes, or the socket failed.
    /// </summary>
    public int Send(NetSession? session, byte[]? buffer, int lenght)
    {
        if (session is null || buffer is null || lenght < 0 || lenght > buffer.Length
            || lenght > NetPackLenght.MAX_NET_PACK_LENGTH || !session.IsWorking()
            || session.Send(buffer, 0, lenght) < 0)
        {
            return -1;
        }

        var sock = session.GetSocket();
        var data = session.GetEventData();
        if (sock is not null && data is not null)
        {
            m_module?.ModEvent(sock, session.IsSendBufferEmpty() ? EventFlag.EVENT_READ : EventFlag.EVENT_RANDW, data);
        }

        return 0;
    }

    /// <summary>Starts a graceful local close; the callback hears nothing of it.</summary>
    public int Close(NetSession? session)
    {
        session?.Shutdown();
        return 0;
    }

    /// <summary>The frame's session list, for owners that keep their sessions in order.</summary>
    public DoubleList<NetSession>? GetSessionList() => m_session_lru;

    private static Socket? CreateSocket(AddressFamily family)
    {
        try
        {
            var sock = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            if (family == AddressFamily.InterNetworkV6)
            {
                // Lets an IPv6 socket reach an address the resolver left in IPv4 form.
                sock.DualMode = true;
            }

            return sock;
        }
        catch (SocketException e)
        {
            NetLog.LogError("create socket failed err:" + e.Message);
            return null;
        }
    }

    /// <summary>One of the host's addresses, picked at random; none (logged) when it has none.</summary>
    private static IPAddress? Resolve(string host, ushort port)
    {
        // An empty name would resolve to this machine's own addresses.
        if (string.IsNullOrWhiteSpace(host))
        {
            NetLog.Log(string.Format(CultureInfo.InvariantCulture, "resolve addr({0}:{1}) failed err:empty host name", host, port));
            return null;
        }

        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length > 0)
            {
                return addresses[Random.Shared.Next(addresses.Length)];
            }

            NetLog.Log(string.Format(CultureInfo.InvariantCulture, "resolve addr({0}:{1}) failed err:no address", host, port));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            NetLog.Log(string.Format(CultureInfo.InvariantCulture, "resolve addr({0}:{1}) failed err:{2}", host, port, e.Message));
        }

        return null;
    }
}
