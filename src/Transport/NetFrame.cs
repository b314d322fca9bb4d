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
    private NetModule? m_module;
    private NetCallback? m_callback;
    private NetHandleLink? m_link_handle;
    private NetHandleLinked? m_linked_handle;
    private DoubleList<NetSession>? m_session_lru;
    private readonly List<PendingLookup> m_lookups = [];
    private readonly Encryption m_scrambler;
    private int m_receive_budget = DefaultReceiveBudget;

    /// <summary>The default of <see cref="ReceiveBudget"/>: 1 MiB, some 60 MB/s a connection at 60 frames a second.</summary>
    public const int DefaultReceiveBudget = 1 << 20;

    /// <summary>
    /// The bytes one session may read in one poll pass. A session reads again, whole packets
    /// going to the callback between reads, until a read finds nothing or it has read this much;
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

    /// <summary>How long a host name may take to resolve before its connect fails.</summary>
    public static readonly TimeSpan LookupTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Tells whether the device has an IPv4 address of its own; without one, numeric addresses
    /// are rewritten into IPv6 form. A platform with its own list of addresses can replace it.
    /// </summary>
    public Func<bool> DeviceHasIpV4 { get; set; } = IPv6SupportMidleware.hasIpV4;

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
        m_lookups.Clear();
    }

    /// <summary>
    /// Starts a non-blocking connect. Returns 0 when the result will come through
    /// <see cref="NetCallback.OnConnect"/> (a host name is resolved first, off this thread),
    /// -1 when the connect could not start.
    /// </summary>
    public int Connect(string ipAddr, ushort port, ushort flag)
    {
        ArgumentNullException.ThrowIfNull(ipAddr);
        if (m_module is null || m_link_handle is null)
        {
            return -1;
        }

        if (!IPAddress.TryParse(ipAddr, out var address))
        {
            return StartLookup(ipAddr.Replace("http://", string.Empty, StringComparison.Ordinal), port, flag);
        }

        var newIp = string.Empty;
        var family = AddressFamily.InterNetwork;
        IPv6SupportMidleware.getIPType(ipAddr, port.ToString(CultureInfo.InvariantCulture), ref newIp, ref family, DeviceHasIpV4);
        if (!IPAddress.TryParse(newIp.Length > 0 ? newIp : ipAddr, out address))
        {
            return -1;
        }

        // An IPv6 literal needs an IPv6 socket even on a device that has IPv4.
        return StartConnect(address, address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : family, port, flag, ipAddr);
    }

    /// <summary>One poll pass over every socket; <paramref name="tm"/> is not used.</summary>
    public int Loop(int tm)
    {
        if (m_lookups.Count > 0)
        {
            FinishLookups();
        }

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

    /// <summary>
    /// Creates the socket for <paramref name="address"/> and starts the non-blocking connect;
    /// 0 when the poller now watches it, -1 (reported through the callback) when it failed.
    /// </summary>
    private int StartConnect(IPAddress address, AddressFamily family, ushort port, ushort flag, string addrText)
    {
        var sock = CreateSocket(family);
        if (sock is null || m_module is null || m_link_handle is null)
        {
            sock?.Dispose();
            m_callback?.OnConnect(null, flag, false);
            return -1;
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

    /// <summary>
    /// Starts resolving a host name on the thread pool: a lookup can take seconds, and the frame
    /// must not wait for it. The connect goes on from the poll pass that finds the lookup done.
    /// </summary>
    private int StartLookup(string host, ushort port, ushort flag)
    {
        // A text that cannot be a name fails now; an empty one would resolve to this machine.
        if (Uri.CheckHostName(host) != UriHostNameType.Dns)
        {
            LogLookupFailure(host, port, "not a host name");
            return -1;
        }

        m_lookups.Add(new PendingLookup(host, port, flag, Dns.GetHostAddressesAsync(host), System.Diagnostics.Stopwatch.GetTimestamp()));
        return 0;
    }

    /// <summary>
    /// Connects the lookups that finished to one of their addresses, picked at random; a lookup
    /// that failed, found nothing or ran out of time ends its connect through the callback.
    /// </summary>
    private void FinishLookups()
    {
        for (var i = m_lookups.Count - 1; i >= 0; i--)
        {
            var lookup = m_lookups[i];
            var timedOut = System.Diagnostics.Stopwatch.GetElapsedTime(lookup.Started) > LookupTimeout;
            if (!lookup.Addresses.IsCompleted && !timedOut)
            {
                continue;
            }

            m_lookups.RemoveAt(i);
            string failure;
            if (lookup.Addresses.IsCompletedSuccessfully)
            {
                var addresses = lookup.Addresses.Result;
                if (addresses.Length > 0)
                {
                    var address = addresses[Random.Shared.Next(addresses.Length)];
                    NetLog.Log("ip=" + address);
                    StartConnect(address, address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork,
                        lookup.Port, lookup.Flag, string.Empty);
                    continue;
                }

                failure = "no address";
            }
            else
            {
                // A lookup left behind still ends on its own thread; its result is not wanted.
                failure = lookup.Addresses.Exception?.GetBaseException().Message
                    ?? "no answer within " + LookupTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";
            }

            LogLookupFailure(lookup.Host, lookup.Port, failure);
            m_callback?.OnConnect(null, lookup.Flag, false);
        }
    }

    private static void LogLookupFailure(string host, ushort port, string failure) =>
        NetLog.Log(string.Format(CultureInfo.InvariantCulture, "resolve addr({0}:{1}) failed err:{2}", host, port, failure));

    /// <summary>A host name being resolved for a connect with <see cref="Flag"/>.</summary>
    private sealed record PendingLookup(string Host, ushort Port, ushort Flag, Task<IPAddress[]> Addresses, long Started);
}
