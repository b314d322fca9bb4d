using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Lua;
using NetBase;
using Ostrel;

namespace Bench;

/// <summary>
/// Received packets from a loopback socket to the scripts' <c>Network.OnSocket</c> in LuaJIT,
/// through the client's per-frame step (<see cref="GameNetWork.PollAndDispatch"/>, the route the
/// game runs): a handler that only counts (64-byte bodies), one that takes the body
/// (<c>buffer:ReadBuffer()</c>), and one that decodes a move (<c>BroadMove</c>: id, name,
/// position, target, speed) with the scripts' protobuf module, from the body as a script string
/// and from the lent buffer in place; and the route split into its
/// parts: the transport alone (read, descramble, cut, callback), the client's queue (copy into
/// the body block, queue, drain) and the script call alone. Each operation is one packet.
/// </summary>
[MemoryDiagnoser]
public class GameNetReceiveBench
{
    private static readonly Encryption Scrambler = new();

    private const int Batch = 1000;
    private const int BodySize = 64;
    private const ushort ScriptCommand = 3;
    private const ushort BodyCommand = 5;
    private const ushort MoveCommand = 72;
    private const ushort MoveInPlaceCommand = 73;

    private readonly byte[] body = new byte[BodySize];
    private GameNetWork net = null!;
    private readonly GameNetWork queueOnly = new();
    private LuaManager scriptHost = null!;
    private LuaState lua = null!;
    private Socket listener = null!;
    private Socket server = null!;
    private byte[] scriptBatch = null!;
    private byte[] bodyBatch = null!;
    private byte[] moveBatch = null!;
    private byte[] moveInPlaceBatch = null!;
    private int moveSize;
    private NetFrame transportOnly = null!;
    private CountingCallback transportCallback = null!;
    private Socket transportServer = null!;
    private byte[] transportBatch = null!;
    private ulong sentBodyBytes;
    private long expectedHandled;
    private long expectedMoves;
    private ByteBuffer scriptBuffer = null!;
    private LuaFunction? onSocket;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(body);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var port = (ushort)((IPEndPoint)listener.LocalEndPoint!).Port;

        // The script manager's state: native modules and the host's class bindings.
        scriptHost = new SceneObject("GameManager").AddComponent<LuaManager>();
        lua = scriptHost.lua!;
        lua.SetGlobal("descriptors", MoveMessage.Descriptors());
        lua.DoString($$"""
            local pb = require("protobuf.c")
            pb.register(descriptors)
            Network = { packets = 0, bytes = 0, x = 0, moves = 0 }
            function Network.OnSocket(cmd, buffer)
              Network.packets = Network.packets + 1
              if cmd == {{BodyCommand}} then
                Network.bytes = Network.bytes + #buffer:ReadBuffer()
              elseif cmd == {{MoveCommand}} then
                local move = pb.decode("BroadMove", buffer:ReadBuffer())
                Network.x = move.pos.x + move.speed
                Network.moves = Network.moves + 1
              elseif cmd == {{MoveInPlaceCommand}} then
                local move = pb.decode("BroadMove", buffer)
                Network.x = move.pos.x + move.speed
                Network.moves = Network.moves + 1
              end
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
        scriptBatch = Packets(ScriptCommand, body);
        bodyBatch = Packets(BodyCommand, body);
        var move = MoveMessage.Bytes();
        moveSize = move.Length;
        moveBatch = Packets(MoveCommand, move);
        moveInPlaceBatch = Packets(MoveInPlaceCommand, move);

        transportCallback = new CountingCallback();
        transportOnly = new NetFrame(new Encryption());
        transportOnly.Init(transportCallback);
        transportOnly.Connect("127.0.0.1", port, 1);
        transportServer = AcceptWhilePolling(listener, () => transportOnly.Loop(0));
        while (transportCallback.Session is null)
        {
            transportOnly.Loop(0);
        }
        transportBatch = Packets(ScriptCommand, body);

        scriptBuffer = new ByteBuffer(body);
        if (!lua.Resolve("Network.OnSocket", ref onSocket))
        {
            throw new InvalidOperationException("no Network.OnSocket");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Every packet sent or called reached the scripts' handler, none twice.
        var handled = (double)lua.GetGlobal("Network.packets")!;
        if (handled != expectedHandled)
        {
            throw new InvalidOperationException($"the scripts handled {handled} packets, not {expectedHandled}");
        }
        // Every move decoded, its position and speed read.
        var moves = (double)lua.GetGlobal("Network.moves")!;
        if (moves != expectedMoves || moves > 0 && (double)lua.GetGlobal("Network.x")! != MoveMessage.PositionPlusSpeed)
        {
            throw new InvalidOperationException($"the scripts decoded {moves} moves, not {expectedMoves}");
        }
        net.UnInit();
        queueOnly.UnInit();
        transportOnly.Shutdown();
        server.Dispose();
        transportServer.Dispose();
        listener.Dispose();
        scriptHost.Close();
    }

    /// <summary>Socket to <c>Network.OnSocket</c>: the whole receive path of one packet, to a
    /// handler that counts it.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SocketToScript() => Deliver(scriptBatch, BodySize);

    /// <summary>The same with a handler that takes the body as a script string.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SocketToScriptBody() => Deliver(bodyBatch, BodySize);

    /// <summary>The same with a handler that decodes a move with the scripts' protobuf module.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SocketToScriptMoveDecoded()
    {
        expectedMoves += Batch;
        Deliver(moveBatch, moveSize);
    }

    /// <summary>The same move decoded from the lent buffer in place (<c>pb.decode("BroadMove", buffer)</c>), no script string made.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SocketToScriptMoveInPlace()
    {
        expectedMoves += Batch;
        Deliver(moveInPlaceBatch, moveSize);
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

    /// <summary>The client's queue: copy the body into the body block, queue it, and drain it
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

    /// <summary>The script call alone: <c>Network.OnSocket</c> held as the client holds it (looked
    /// up by name once a frame), a 64-byte body buffer lent for the call, to the handler that counts.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void ScriptCall()
    {
        for (var i = 0; i < Batch; i++)
        {
            lua.CallLending(onSocket!, ScriptCommand, scriptBuffer);
        }
        expectedHandled += Batch;
    }

    /// <summary>One batch through the client's per-frame step until every body has been
    /// received; the step dispatches all it received before it returns.</summary>
    private void Deliver(byte[] batch, int bodySize)
    {
        sentBodyBytes += (ulong)(Batch * bodySize);
        expectedHandled += Batch;
        server.Send(batch);
        while (net.DownNetWorkFlow < sentBodyBytes)
        {
            net.PollAndDispatch();
        }
    }

    /// <summary>A batch of packets under the command with the body, scrambled as the peer sends them.</summary>
    internal static byte[] Packets(ushort command, byte[] body)
    {
        var packet = 8 + body.Length;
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
