using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Google.Protobuf;
using Lua;
using NetBase;

[assembly: InternalsVisibleTo("GameNet.Tests")]

// The route of a received packet, from the socket to the script callback, in five steps over
// four files (the wire's PacketFrame, Encryption and LzfCodec are helpers called on the way):
//   1. NetSession.Recv (src/Transport) reads the socket into the session's receive buffer and
//      descrambles it in place;
//   2. NetHandleLinked.HandlePackage (src/Transport) cuts whole packets off the front
//      (PacketFrame.Read) and hands each body to NetCallback.OnRecv as a slice;
//   3. GameNetWork.OnRecv (this file) copies the body (decompressed when flagged) into the
//      frame's body block and queues its place;
//   4. GameNetWork.PollAndDispatch (this file) drains the queue once a frame, pointing one
//      reused read ByteBuffer at each body in turn;
//   5. LuaState.CallLending (src/Lua) calls the scripts' Network.OnSocket(command, buffer), looked
//      up by name once a frame, the buffer lent for that call only.
// Steps 1 and 2 run inside the poll pass that PollAndDispatch starts (NetFrame.Loop, whose
// poller visits each readable socket).
namespace Ostrel;

/// <summary>
/// The host's network manager: the transport frame, the command handler table and the two named
/// connections (login and gate server). It frames outgoing bodies behind the packet header,
/// batches gate packets in a send cache, counts traffic, decompresses flagged bodies, queues every
/// received packet and, once per frame (<see cref="Update"/>), hands each one to its native
/// handler or to the scripts' <c>Network.OnSocket</c>; at the end of every frame it writes what
/// was queued during the frame (<see cref="Flush"/>). Main thread only.
/// </summary>
/// <remarks>
/// A received body reaches <c>Network.OnSocket</c> as a <see cref="ByteBuffer"/> that is valid
/// during that call only: the scripts read it there (or take its bytes with <c>ReadBuffer</c>).
/// A script that keeps the buffer past the call gets a script error on every later use of it,
/// never another packet's bytes. A buffer queued with <see cref="EnqueueNetHandle"/> is handed
/// over as it is and belongs to the scripts.
/// </remarks>
public sealed class GameNetWork : Manager, NetCallback
{
    /// <summary>Size of every fixed block: a whole packet, header included, must fit in one.</summary>
    private const int BlockSize = NetPackLenght.MAX_NET_PACK_LENGTH;

    private int m_send_cache_len;
    private byte[]? m_serialize_buf;
    private byte[]? m_send_cache_buf;
    private NetFrame? m_net_frame;
    private NetPackHandle? m_net_pack_handle;
    private NetPackHandleRegist? m_net_handle_regist;

    // Insertions take the lock, and so does the drain: uncontended it costs next to nothing, and
    // the queue stays sound should a packet ever be queued from another thread. A received
    // packet's body sits in m_recv_bodies (reused from frame to frame, so a steady stream
    // allocates nothing); a queued buffer is kept as it is.
    private readonly Lock m_lockNetMsg = new();
    private QueuedPacket[] m_netMsg = new QueuedPacket[64];
    private int m_netMsgCount;
    private int m_netMsgNext;
    private byte[] m_recv_bodies = new byte[BlockSize];
    private int m_recv_bodies_len;

    // The read buffer lent to the scripts for each received body in turn, and the scripts'
    // handler, looked up by its name once a frame.
    private readonly ByteBuffer m_recv_view = new([]);
    private LuaFunction? m_onSocket;
    private const string OnSocketPath = "Network.OnSocket";
    private static readonly ResumeAtEndOfFrame EndOfFrame = new();

    private Connection? m_con_login_server;
    private Connection? m_con_gate_server;
    private ulong m_upNetWorkFlow;
    private ulong m_downNetWorkFlow;

    // A body is serialized here and framed straight from its bytes.
    private readonly MemoryStream sendStream = new(BlockSize);

    // The decompression target: a decompressed body never exceeds one block.
    private byte[]? serial_buf;
    private readonly LzfCodec compresser = new();

    // Bad packets can come one after another from a peer: their errors are summarised.
    private readonly RepeatedErrorLog m_packetErrors = new(Debug.LogError);

    /// <summary>The script runtime of the <c>Network</c> calls and of every packet without a
    /// native handler, handed in by the start-up (the script manager's state); without one they
    /// are skipped.</summary>
    public LuaState? Scripts { get; set; }

    /// <summary>The scrambler of every connection, read at <see cref="Init"/>; the servers' key
    /// unless another is given before.</summary>
    public Encryption Scrambler { get; set; } = new();

    /// <summary>The bytes each connection may read in one frame, read at <see cref="Init"/>
    /// (see <see cref="NetFrame.ReceiveBudget"/>); the setting "NetReceiveBudget" in the game.</summary>
    public int ReceiveBudget { get; set; } = NetFrame.DefaultReceiveBudget;

    /// <summary>Bytes handed to the transport: headers and bodies of every successful send.</summary>
    public ulong UpNetWorkFlow => m_upNetWorkFlow;

    /// <summary>Body bytes received, as they arrived (compressed bodies by their compressed size).</summary>
    public ulong DownNetWorkFlow => m_downNetWorkFlow;

    /// <summary>The command handler table, for the registrar of the native handlers.</summary>
    internal NetPackHandle? HandlerTable => m_net_pack_handle;

    public bool Init()
    {
        try
        {
            m_serialize_buf = new byte[BlockSize];
            m_send_cache_len = 0;
            m_send_cache_buf = new byte[BlockSize];
            serial_buf = new byte[BlockSize];

            NetLog.Sink = EngineNetLog.Instance;
            m_net_frame = new NetFrame(Scrambler) { ReceiveBudget = ReceiveBudget };
            if (m_net_frame.Init(this) != 0)
            {
                return InitFailed();
            }

            m_net_pack_handle = new NetPackHandle();
            if (m_net_pack_handle.Init((int)ServerToClientCmd.LOGIC_TO_CLIENT_PROTOCOL_COUNT) != 0)
            {
                return InitFailed();
            }
            m_net_handle_regist = new NetPackHandleRegist();
            m_net_handle_regist.Init(m_net_pack_handle);

            m_con_login_server = new Connection(m_net_frame, NetConnectType.NET_CONNECT_LOGIN_SERVER);
            m_con_gate_server = new Connection(m_net_frame, NetConnectType.NET_CONNECT_GATE_SERVER);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            return false;
        }
    }

    public bool UnInit()
    {
        try
        {
            m_packetErrors.Flush();
            m_send_cache_len = 0;
            m_onSocket?.Dispose();
            m_onSocket = null;
            m_con_login_server?.Close();
            m_con_login_server = null;
            m_con_gate_server?.Close();
            m_con_gate_server = null;
            m_net_handle_regist?.Shutdown();
            m_net_handle_regist = null;
            m_net_pack_handle?.Shutdown();
            m_net_pack_handle = null;
            m_net_frame?.Shutdown();
            m_net_frame = null;
            m_send_cache_buf = null;
            m_serialize_buf = null;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            return false;
        }
    }

    /// <summary>Tells the scripts that the network client is ready (<c>Network.Start</c>).</summary>
    public void OnInit() => Scripts?.Call("Network.Start");

    /// <summary>Tells the scripts that the network is about to close (<c>Network.Unload</c>).</summary>
    public void Unload() => Scripts?.Call("Network.Unload");

    /// <summary>Calls <c>Network.{func}</c> with <paramref name="args"/>; its results, or null.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Scripts?.CallFunction("Network." + func, args);

    /// <summary>The set-up runs when the start-up creates the manager, with the key of the settings.</summary>
    protected override void Awake()
    {
        Scrambler = new Encryption(HostSettings.Current.ScrambleKey);
        ReceiveBudget = HostSettings.Current.NetReceiveBudget;
        Init();
    }

    protected override void Update() => PollAndDispatch();

    protected override void Start() => StartRoutine(FlushAtFrameEnd());

    /// <summary>
    /// Writes what was queued since the frame's poll pass (replies the scripts and processors
    /// sent during the frame), so it leaves in this frame rather than with the next poll.
    /// </summary>
    public void Flush()
    {
        using (FrameProfile.Measure(FramePhase.Transport))
        {
            m_net_frame?.Flush();
        }
    }

    private IEnumerator FlushAtFrameEnd()
    {
        while (true)
        {
            yield return EndOfFrame;
            Flush();
        }
    }

    /// <summary>
    /// The per-frame step: one poll pass of the transport (which queues what arrived), then every
    /// queued packet, oldest first, to its native handler or to the scripts' Network.OnSocket.
    /// </summary>
    public void PollAndDispatch()
    {
        using (FrameProfile.Measure(FramePhase.Transport))
        {
            m_net_frame?.Loop(0);
        }

        using var dispatch = FrameProfile.Measure(FramePhase.Dispatch);
        var resolved = false;
        while (TryTake(out var taken, out var from, out var to))
        {
            if (!resolved)
            {
                // Once a frame: a script that puts another function there is heard from the next
                // frame's packets on.
                resolved = true;
                if (Scripts is not { } scripts || !scripts.Resolve(OnSocketPath, ref m_onSocket))
                {
                    m_onSocket?.Dispose();
                    m_onSocket = null;
                }
            }

            for (var i = from; i < to; i++)
            {
                Dispatch(in taken[i]);
            }
        }
    }

    private void Dispatch(in QueuedPacket packet)
    {
        var command = packet.Command;
        var handler = m_net_pack_handle?.GetNetPackHandle((ushort)command);
        var buffer = packet.Queued ?? m_recv_view;
        if (packet.Queued is null)
        {
            m_recv_view.View(m_recv_bodies, packet.Offset, packet.Length);
        }

        if (handler is null)
        {
            // A script error is logged by the runtime and the next packet goes on. A queued
            // buffer now belongs to the scripts; the received body's is lent for the call.
            if (packet.Queued is not null)
            {
                Scripts?.Call(OnSocketPath, command, buffer);
            }
            else
            {
                if (m_onSocket is not null)
                {
                    Scripts!.CallLending(m_onSocket, command, buffer);
                }
                else
                {
                    // Missing: the named call logs it and skips the packet.
                    Scripts?.CallLending(OnSocketPath, command, buffer);
                }
                buffer.Close();
            }
            return;
        }

        try
        {
            handler(buffer.ToMemStream()!, null);
        }
        catch (Exception e)
        {
            m_packetErrors.LogError(string.Format(CultureInfo.InvariantCulture, "c# handle net pack command:{0} Error:{1}",
                NetCmdNames.ServerToClient(command), e.Message));
        }
        buffer.Close();
    }

    public Connection? GetLoginServerConnection() => m_con_login_server;

    public Connection? GetGateServerConnection() => m_con_gate_server;

    public bool SendDataToLoginServer(ushort command, ByteBuffer? buffer) => SendData(m_con_login_server, command, buffer);

    public bool SendDataToLoginServer(ushort command, Google.Protobuf.IMessage message) => SendData(m_con_login_server, command, message);

    /// <summary>Frames the packet into the gate send cache and flushes it; false while the gate is
    /// not connected (nothing is cached and the buffer stays open) or when the cache is full.</summary>
    public bool SendDataToGateServer(ushort command, ByteBuffer? buffer) =>
        m_con_gate_server is { } gate && gate.IsConnected() && CacheAndFlush(command, buffer, null);

    public bool SendDataToGateServer(ushort command, Google.Protobuf.IMessage message) =>
        m_con_gate_server is { } gate && gate.IsConnected() && CacheAndFlush(command, null, message);

    /// <summary>A header-only packet (module 0, length 8) through the gate send cache.</summary>
    public bool SendDataToGateServer(ushort command)
    {
        if (m_con_gate_server is not { } gate || !gate.IsConnected() || m_send_cache_buf is null
            || PacketFrame.HeaderSize + m_send_cache_len >= BlockSize)
        {
            return false;
        }

        var pack = default(NetPack);
        pack.SetCmd(command);
        m_send_cache_len += PacketFrame.Write(m_send_cache_buf.AsSpan(m_send_cache_len), pack, []);
        return SendDataToGateServer();
    }

    /// <summary>Sends every cached gate packet in one transport send. On failure the bytes stay
    /// cached for the next flush; an empty cache is a success.</summary>
    public bool SendDataToGateServer()
    {
        if (m_send_cache_len == 0)
        {
            return true;
        }
        if (!SendData(m_con_gate_server, m_send_cache_buf!, m_send_cache_len))
        {
            return false;
        }
        m_send_cache_len = 0;
        return true;
    }

    /// <summary>Like the gate send, but while the gate is down the packet waits in the cache and
    /// goes out, before anything newer, with the first flush that succeeds.</summary>
    public bool SendDataToGateServer_CacheWhenDisconnected(ushort command, Google.Protobuf.IMessage message) =>
        m_con_gate_server is not null && CacheAndFlush(command, null, message);

    public bool SendDataToGateServer_CacheWhenDisconnected(ushort command, ByteBuffer? buffer) =>
        m_con_gate_server is not null && CacheAndFlush(command, buffer, null);

    /// <summary>Whether the gate connection is connected; the command is not looked at.</summary>
    public bool CanSendToGate(ushort command) => m_con_gate_server?.IsConnected() == true;

    /// <summary>Frames one packet into the framing block and sends it at once.</summary>
    public bool SendData(Connection? c, ushort command, ByteBuffer? buffer) => SendFramed(c, command, buffer, null);

    public bool SendData(Connection? c, ushort command, Google.Protobuf.IMessage message) => SendFramed(c, command, null, message);

    /// <summary>Hands <paramref name="len"/> bytes to the connection; counts them when it took them.</summary>
    public bool SendData(Connection? c, byte[] buff, int len)
    {
        if (c is null || !c.SendData(buff, len))
        {
            return false;
        }
        m_upNetWorkFlow += (ulong)len;
        return true;
    }

    /// <summary>
    /// Writes header and body of one packet into <paramref name="buff"/> at
    /// <paramref name="offsetBuff"/>; <paramref name="writeSize"/> is the packet's size. The whole
    /// packet must fit strictly below <paramref name="buffSize"/>; otherwise nothing is written,
    /// the framing error is logged and <paramref name="writeSize"/> is 0. A buffer body is closed.
    /// </summary>
    public bool MakeSendData(ushort command, ByteBuffer? buffer, byte[] buff, int buffSize, int offsetBuff, ref int writeSize) =>
        Frame(command, buffer, null, buff, buffSize, offsetBuff, ref writeSize);

    public bool MakeSendData(ushort command, Google.Protobuf.IMessage message, byte[] buff, int buffSize, int offsetBuff, ref int writeSize) =>
        Frame(command, null, message, buff, buffSize, offsetBuff, ref writeSize);

    public void EnqueueNetHandle(int cmd, ByteBuffer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (m_lockNetMsg)
        {
            Append(new QueuedPacket(cmd, data, 0, 0));
        }
    }

    /// <summary>One packet from the transport: counted, decompressed when flagged, copied out of
    /// the receive buffer into the frame's body block and queued for the next drain.</summary>
    public int OnRecv(ref NetPack pack, byte[] data, int offset, int length, NetSession session)
    {
        m_downNetWorkFlow += (ulong)length;
        ReadOnlySpan<byte> body = data.AsSpan(offset, length);
        if (pack.IsCompressed())
        {
            var size = compresser.Decompress(body, serial_buf);
            if (size < 1)
            {
                m_packetErrors.LogError(string.Format(CultureInfo.InvariantCulture, "handle net pack command:{0} decompress error", pack.GetCmd()));
                return 0;
            }
            body = serial_buf.AsSpan(0, size);
        }

        lock (m_lockNetMsg)
        {
            if (m_recv_bodies.Length - m_recv_bodies_len < body.Length)
            {
                Array.Resize(ref m_recv_bodies, Math.Max(m_recv_bodies.Length * 2, m_recv_bodies_len + body.Length));
            }
            body.CopyTo(m_recv_bodies.AsSpan(m_recv_bodies_len));
            Append(new QueuedPacket(pack.GetCmd(), null, m_recv_bodies_len, body.Length));
            m_recv_bodies_len += body.Length;
        }
        return 0;
    }

    public int OnConnect(NetSession? session, ushort flag, bool success)
    {
        ConnectionFor(flag)?.OnConnect(session, success);
        return 0;
    }

    public int OnClose(NetSession session, SessionCloseFlag flag)
    {
        ConnectionFor(session.GetUserData())?.OnClose(session, flag);
        return 0;
    }

    private Connection? ConnectionFor(uint tag) => tag switch
    {
        (uint)NetConnectType.NET_CONNECT_GATE_SERVER => m_con_gate_server,
        (uint)NetConnectType.NET_CONNECT_LOGIN_SERVER => m_con_login_server,
        _ => null,
    };

    private static bool InitFailed()
    {
        Debug.Log("GameNetWork Init Failed...");
        return false;
    }

    // Under the lock.
    private void Append(QueuedPacket packet)
    {
        if (m_netMsgCount == m_netMsg.Length)
        {
            Array.Resize(ref m_netMsg, m_netMsg.Length * 2);
        }
        m_netMsg[m_netMsgCount++] = packet;
    }

    /// <summary>
    /// The packets queued since the last take, oldest first: slots [from, to) of
    /// <paramref name="slots"/>, which later insertions leave as they are (they only append, into
    /// this array or a larger copy). Once nothing is left, the slots and the body block are used
    /// again from their start.
    /// </summary>
    private bool TryTake(out QueuedPacket[] slots, out int from, out int to)
    {
        lock (m_lockNetMsg)
        {
            slots = m_netMsg;
            from = m_netMsgNext;
            to = m_netMsgCount;
            if (from < to)
            {
                m_netMsgNext = to;
                return true;
            }
            Array.Clear(m_netMsg, 0, m_netMsgCount);
            m_netMsgNext = 0;
            m_netMsgCount = 0;
            m_recv_bodies_len = 0;
        }
        return false;
    }

    /// <summary>A queued packet: a buffer queued as it is, or a received body's place in the body block.</summary>
    private readonly record struct QueuedPacket(int Command, ByteBuffer? Queued, int Offset, int Length);

    private bool SendFramed(Connection? c, ushort command, ByteBuffer? buffer, Google.Protobuf.IMessage? message)
    {
        if (c is null || m_serialize_buf is null)
        {
            return false;
        }
        var writeSize = 0;
        return Frame(command, buffer, message, m_serialize_buf, BlockSize, 0, ref writeSize)
            && SendData(c, m_serialize_buf, writeSize);
    }

    private bool CacheAndFlush(ushort command, ByteBuffer? buffer, Google.Protobuf.IMessage? message)
    {
        if (m_send_cache_buf is null)
        {
            return false;
        }
        var writeSize = 0;
        if (!Frame(command, buffer, message, m_send_cache_buf, BlockSize, m_send_cache_len, ref writeSize))
        {
            return false;
        }
        m_send_cache_len += writeSize;
        return SendDataToGateServer();
    }

    private bool Frame(ushort command, ByteBuffer? buffer, Google.Protobuf.IMessage? message, byte[] buff, int buffSize, int offsetBuff, ref int writeSize)
    {
        var module = NetCmdModuleMap.ToModuleId(command);

        sendStream.SetLength(0);
        if (message is not null)
        {
            ProtoEncoding.WriteTo(message, sendStream);
        }
        else if (buffer is not null)
        {
            buffer.Flush();
            buffer.ToMemStream()?.WriteTo(sendStream);
            buffer.Close();
        }
        var bodySize = (int)sendStream.Length;

        writeSize = PacketFrame.HeaderSize + bodySize;
        if (writeSize + offsetBuff >= buffSize)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "MakeSendData Failed For Command{3}, offset:{0}, writeSize:{1}, buffSize:{2}", offsetBuff, writeSize, buffSize, command));
            writeSize = 0;
            return false;
        }

        var pack = default(NetPack);
        pack.SetModule((ushort)module);
        pack.SetCmd(command);
        PacketFrame.Write(buff.AsSpan(offsetBuff), pack, sendStream.GetBuffer().AsSpan(0, bodySize));
        return true;
    }
}
