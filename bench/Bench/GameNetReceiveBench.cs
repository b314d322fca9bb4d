using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Lua;
using NetBase;
using Ostrel;

namespace Bench;

/// <summary>
/// Received packets with 64-byte bodies, from a loopback socket to a script handler
/// (<c>Network.OnSocket</c> in LuaJIT reading the body), and the same cost split into its parts:
/// the transport alone (read, descramble, cut, callback), the client's queue (copy out of the
/// receive buffer, wrap, enqueue, dequeue) and the script call alone.
/// Each operation is one packet.
/// </summary>
[MemoryDiagnoser]
public class GameNetReceiveBench
{
    private static readonly Encryption Scrambler = new();

    private const int Batch = 1000;
    private const int BodySize = 64;
    private const ushort ScriptCommand = 3;

    private readonly byte[] body = new byte[BodySize];
    private GameNetWork net = null!;
    private readonly GameNetWork queueOnly = new();
    private LuaManager scriptHost = null!;
    private LuaState lua = null!;
    private Socket listener = null!;
    private Socket server = null!;
    private byte[] scriptBatch = null!;
    private NetFrame transportOnly = null!;
    private CountingCallback transportCallback = null!;
    private Socket transportServer = null!;
    private byte[] transportBatch = null!;
    private int scriptPackets;
    private ByteBuffer scriptBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(body);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var port = (ushort)((IPEndPoint)listener.LocalEndPoint!).Port;

        // The script manager's state: native modules and the host's class bindings.
        scriptHost = new GameObject("GameManager").AddComponent<LuaManager>();
        lua = scriptHost.lua!;
        lua.Register("bench.count", _ =>
        {
            scriptPackets++;
            return 0;
        });
        lua.DoString("""
            Network = { bytes = 0 }
            function Network.OnSocket(cmd, buffer)
              local b = buffer:ReadBuffer()
              Network.bytes = Network.bytes + #b
              bench.count()
            end
            """);

        net = new GameNetWork { Scripts = lua };
        if (!net.Init())
        {
            throw new InvalidOperationException("GameNetWork did not initialise");
        }
        if (!queueOnly.Init())
        {
            throw new InvalidOperationException("GameNetWork did not initialise");
        }
        var gate = net.GetGateServerConnection()!;
        gate.Connect("127.0.0.1", port);
        server = AcceptWhilePolling(listener, net.PollAndDispatch);
        while (!gate.IsConnected())
        {
            net.PollAndDispatch();
        }
        scriptBatch = Packets(ScriptCommand);

        transportCallback = new CountingCallback();
        transportOnly = new NetFrame(new Encryption());
        transportOnly.Init(transportCallback);
        transportOnly.Connect("127.0.0.1", port, 1);
        transportServer = AcceptWhilePolling(listener, () => transportOnly.Loop(0));
        while (transportCallback.Session is null)
        {
            transportOnly.Loop(0);
        }
        transportBatch = Packets(ScriptCommand);

        scriptBuffer = new ByteBuffer(body);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        net.UnInit();
        queueOnly.UnInit();
        transportOnly.Shutdown();
        server.Dispose();
        transportServer.Dispose();
        listener.Dispose();
        scriptHost.Close();
    }

    /// <summary>Socket to <c>Network.OnSocket</c>: the whole receive path of one packet.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SocketToScript()
    {
        var target = scriptPackets + Batch;
        server.Send(scriptBatch);
        while (scriptPackets < target)
        {
            net.PollAndDispatch();
        }
    }

    /// <summary>The transport alone: read, descramble, cut and hand each packet to a callback.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void Transport()
    {
        var target = transportCallback.Packets + Batch;
        transportServer.Send(transportBatch);
        while (transportCallback.Packets < target)
        {
            transportOnly.Loop(0);
        }
    }

    /// <summary>The client's queue: copy the body out, wrap it in a buffer, enqueue, and drain it
    /// (a client without scripts, so the drain only takes the packets off the queue).</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void Queue()
    {
        var pack = default(NetPack);
        pack.SetCmd(ScriptCommand);
        pack.SetLength(8 + BodySize);
        var session = transportCallback.Session!;
        for (var i = 0; i < Batch; i++)
        {
            queueOnly.OnRecv(ref pack, body, 0, BodySize, session);
        }
        queueOnly.PollAndDispatch();
    }

    /// <summary>The script call alone: <c>Network.OnSocket</c> reading a 64-byte body.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void ScriptCall()
    {
        for (var i = 0; i < Batch; i++)
        {
            lua.Call("Network.OnSocket", (int)ScriptCommand, scriptBuffer);
        }
    }

    private byte[] Packets(ushort command)
    {
        var packet = 8 + BodySize;
        var wire = new byte[Batch * packet];
        var pack = default(NetPack);
        pack.SetCmd(command);
        for (var i = 0; i < Batch; i++)
        {
            PacketFrame.Write(wire.AsSpan(i * packet), pack, body);
        }
        Scrambler.Scramble(wire, wire);
        return wire;
    }

    private static Socket AcceptWhilePolling(Socket listener, Action poll)
    {
        while (!listener.Poll(1000, SelectMode.SelectRead))
        {
            poll();
        }
        var accepted = listener.Accept();
        accepted.SendBufferSize = 1 << 20;
        return accepted;
    }

    private sealed class CountingCallback : NetCallback
    {
        public int Packets { get; private set; }

        public NetSession? Session { get; private set; }

        public int OnRecv(ref NetPack pack, byte[] data, int offset, int length, NetSession session)
        {
            Packets++;
            return 0;
        }

        public int OnConnect(NetSession? session, ushort flag, bool success)
        {
            Session = session;
            return 0;
        }

        public int OnClose(NetSession session, SessionCloseFlag flag) => 0;
    }
}
